// The namespaces most files of this project use.
global using System.Globalization;
global using GridlockDrive.Game.Level;
global using GridlockDrive.Game.Simulate;
