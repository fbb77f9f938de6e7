/*
 * Immutable choice of whether a client gets a saved-games store, collected by the nested builder
 * and read once in the client's constructor.
 */
namespace Zorq.Packages.GamesService;

/// <summary>The client configuration handed to <see cref="GamesServicePlatform.Initialize"/>.</summary>
public sealed class GamesServiceConfiguration
{
    private GamesServiceConfiguration(bool savedGamesEnabled) => SavedGamesEnabled = savedGamesEnabled;

    /// <summary>The saved-games store is available (<see cref="GamesServiceClient.SavedGames"/>).</summary>
    public bool SavedGamesEnabled { get; }

    /// <summary>
    /// Shared instance with saved games off; a client made with it has a null SavedGames.
    /// </summary>
    public static GamesServiceConfiguration Default { get; } = new(false);

    public sealed class Builder
    {
        private bool _savedGames;

        public Builder EnableSavedGames()
        {
            _savedGames = true;
            return this;
        }

        /// <summary>
        /// Copies the flag, so using the builder again leaves configurations already built
        /// unchanged.
        /// </summary>
        public GamesServiceConfiguration Build() => new(_savedGames);
    }
}
