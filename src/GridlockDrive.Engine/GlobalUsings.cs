// The namespaces most files of this project use.
global using System.Numerics;
global using GridlockDrive.Engine.Core;
