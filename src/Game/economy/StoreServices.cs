using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Which implementation each store service gets on one engine; a real build or a test swaps them on the
/// engine's context (<see cref="StoreServicesContext"/>), so two engines in one process share none.
/// </summary>
public sealed class StoreServices
{
    public Func<Scene, IAdService> Ads { get; set; } = scene => new StandInAdService(scene);
    public Func<Scene, IReviewService> Review { get; set; } = scene => new StandInReviewService(scene);
    /// <summary>The run's one social service: every scene's <see cref="FacebookMng"/> reports through it.</summary>
    public ISocialService Social { get; set; } = new StandInSocialService();
    /// <summary>The application start was reported: the first scene of the run does it, later ones only report returns to the foreground.</summary>
    internal bool StartReported;
}

/// <summary>The store services as the game reads them from its engine context.</summary>
public static class StoreServicesContext
{
    extension(EngineContext context)
    {
        /// <summary>This engine's store services (the stand-ins unless the host or a test set others).</summary>
        public StoreServices Services => context.GetOrAdd<StoreServices>();
    }
}
