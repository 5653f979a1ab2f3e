namespace ZV.Game.Tests.Framework;

/// <summary>
/// Tests that run the whole program, or read a service's process-wide instance (the mediation controller),
/// run one after another: the program makes those instances, so side by side they would see each other's.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProgramCollection
{
    public const string Name = "Whole program";
}
