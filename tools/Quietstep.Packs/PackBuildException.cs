namespace Quietstep.Packs;

/// <summary>A refusal to build, with a message for the person at the command line.</summary>
public sealed class PackBuildException(string message) : Exception(message);
