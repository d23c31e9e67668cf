// The namespaces most files of this project use.
global using GridlockDrive.Engine.Core;
global using GridlockDrive.Engine.Hosting;
global using GridlockDrive.Game.Level;
global using GridlockDrive.Game.Shell;
global using GridlockDrive.Game.State;
