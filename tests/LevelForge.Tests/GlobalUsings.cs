// The namespaces most files of this project use.
global using GridlockDrive.Game.Simulate;
