// The namespaces most files of this project use.
global using System.Globalization;
global using GridlockDrive.Engine.Hosting;
global using GridlockDrive.Game.Shell;
