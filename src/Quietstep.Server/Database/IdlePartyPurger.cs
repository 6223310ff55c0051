/*
 * Runs the database's sweep once at start and then again after each purge interval, until the host
 * cancels the stopping token.
 */
using Quietstep.Platform;

namespace Quietstep.Server.Database;

/// <summary>Sweeps idle parties, idle accounts and old logs away now and then.</summary>
public sealed class IdlePartyPurger : BackgroundService
{
    readonly PartyDatabase db;

    public IdlePartyPurger(PartyDatabase db) => this.db = db;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                db.Sweep();
            }
            catch (Exception e)
            {
                // A failed sweep is only logged, so the loop lives on and tries again after the
                // usual wait.
                Log.Exception(e);
            }
            try
            {
                await Task.Delay(db.Settings.PurgeInterval, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
