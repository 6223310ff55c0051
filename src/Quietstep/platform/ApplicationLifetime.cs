namespace Quietstep.Platform;

/// <summary>A client's wish to end the application; its host closes when it sees it.</summary>
public sealed class ApplicationLifetime
{
    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quitting the application.");
    }

    public static ApplicationLifetime Of(ClientContext context) => context.GetOrCreate(() => new ApplicationLifetime());
}
