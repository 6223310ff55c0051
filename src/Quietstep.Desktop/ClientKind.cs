namespace Quietstep.Desktop;

/// <summary>Which device a window region stands in for.</summary>
public enum ClientKind
{
    /// <summary>A phone held upright: 1080 units wide.</summary>
    Phone,

    /// <summary>The big screen, lying wide: 1080 units tall.</summary>
    BigScreen,
}
