namespace Quietstep.Platform;

/// <summary>The platform's prompt that asks the user to rate the game in its store.</summary>
public interface IStoreReviewPrompt
{
    void RequestReview();
}

/// <summary>Counts the requests; for clients whose platform has no review prompt (desktops, tests).</summary>
public sealed class RecordingStoreReviewPrompt : IStoreReviewPrompt
{
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        Log.Info("Asking for a store review.");
    }
}
