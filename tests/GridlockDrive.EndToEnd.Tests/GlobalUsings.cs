// The namespaces most files of this project use.
global using GridlockDrive.EndToEnd.Tests.Support;
global using Xunit.Abstractions;
