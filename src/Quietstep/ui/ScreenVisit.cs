namespace Quietstep.UI;

/// <summary>One screen change as a headless router records it: which screen, at which network time and frame.</summary>
public sealed record ScreenVisit<TPanel>(TPanel Panel, DateTime NetworkTime, long Frame);
