namespace Zorq.Game;

/// <summary>Base of every stored-data class: the values of one save record, with a dirty flag that is never stored.</summary>
public abstract class DAO
{
    private bool _dirty;

    /// <summary>True when a value changed since the last write; an object read from a file starts clean.</summary>
    public bool dirty { get => _dirty; set => _dirty = value; }

    /// <summary>Asks the save manager for a delayed full save (when it exists).</summary>
    protected static void RequestSave() => ManagerSaveGame.instance?.SaveGame(false);
}
