namespace Quietstep.Startup;

/// <summary>One SNTP answer: the server's transmit time, and when its request left and it arrived on the real-time clock.</summary>
readonly record struct SntpSample(DateTime Time, double SentAt, double AnsweredAt)
{
    public double Roundtrip => AnsweredAt - SentAt;
}
