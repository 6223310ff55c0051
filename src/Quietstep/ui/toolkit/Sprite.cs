namespace Quietstep.UI.Toolkit;

/// <summary>A picture by name with its own size in units; the host finds the pixels for the name.</summary>
public sealed record Sprite(string Name, float Width, float Height);
