namespace Quietstep.Platform;

/// <summary>The system's share sheet and web pages opened outside the game.</summary>
public interface IExternalLinks
{
    void OpenUrl(string url);

    void Share(string text);
}

/// <summary>Remembers what it was asked to open and share; for clients without a system to hand them to.</summary>
public sealed class RecordingExternalLinks : IExternalLinks
{
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> SharedTexts = new();

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("Opening " + url);
    }

    public void Share(string text)
    {
        SharedTexts.Add(text);
        Log.Info("Sharing: " + text);
    }
}
