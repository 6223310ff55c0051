namespace Quietstep.DevTools;

/// <summary>A headless party went wrong; the message names the client and the phase.</summary>
public sealed class HeadlessPartyException : Exception
{
    public HeadlessPartyException(string message) : base(message) { }
}
