namespace Quietstep.Startup.Sequence;

/// <summary>The client's role as the start-up sequence sees it: which wording it needs and what to tell it.</summary>
public interface IStartupRole
{
    /// <summary>A phone (else the big screen).</summary>
    bool IsPlayer();

    /// <summary>The Music Pack manifest has arrived.</summary>
    void OnManifestReady();

    /// <summary>Every step of the sequence is done.</summary>
    void OnAppLoadingComplete();
}
