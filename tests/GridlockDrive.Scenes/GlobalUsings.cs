// The namespaces most files of this project use.
global using System.Numerics;
global using GridlockDrive.Engine.Core;
global using GridlockDrive.Engine.UI;
global using GridlockDrive.Game.Level;
global using GridlockDrive.Game.Play;
global using GridlockDrive.Game.Shell;
global using GridlockDrive.Game.State;
