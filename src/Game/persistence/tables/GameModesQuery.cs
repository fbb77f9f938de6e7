using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The game-mode menu: each mode's position and the distance that unlocks it.</summary>
public sealed class GameModesQuery
{
    public sealed class GameModesConfig
    {
        public GameMode gameMode;
        public int order;
        public int metersToUnlock;
    }

    private readonly GameModesConfig[] gameModesOrder;

    public GameModesQuery(GameModesConfigIF[] rows)
    {
        var list = new List<GameModesConfig>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!TryParseButton(row.game_mode_button, out var mode))
            {
                EconomyDiagnostics.RowError("game_modes_order", i,
                    $"\"game_mode_button\" is \"{row.game_mode_button}\", which is not a game mode, an underscore and a suffix; the row is skipped.");
                continue;
            }
            list.Add(new GameModesConfig { gameMode = mode, order = row.order, metersToUnlock = row.meters_to_unlock });
        }
        gameModesOrder = list.ToArray();
    }

    /// <summary>The game mode of a button text: the text before its first underscore, read without regard to case.</summary>
    internal static bool TryParseButton(string? text, out GameMode mode)
    {
        mode = default;
        int cut = text?.IndexOf('_') ?? -1;
        return cut >= 0 && EconomyText.TryParseNameIgnoreCase(text![..cut], out mode);
    }

    /// <summary>The menu position of the mode's first row; -1 when the table has no row for it.</summary>
    public int GetGameModePosition(GameMode gameMode) => Find(gameMode)?.order ?? -1;

    /// <summary>The metres that unlock the mode (first row); 0, unlocked, when the table has no row for it.</summary>
    public int GetGameModeMetersToUnlock(GameMode gameMode) => Find(gameMode)?.metersToUnlock ?? 0;

    private GameModesConfig? Find(GameMode gameMode)
    {
        foreach (var c in gameModesOrder) if (c.gameMode == gameMode) return c;
        Log.Warning($"{EconomyDiagnostics.Tag}Economy table \"game_modes_order\" has no row for {gameMode}.");
        return null;
    }
}
