using System.Collections;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Texts by localization key; a missing key (or no localization manager) shows the key itself.</summary>
internal static class UIText
{
    public static string Localized(string key) => LocalizationManager.instance?.GetLocalizedText(key) ?? key;
}

/// <summary>
/// The shared question or notice: a localized message with one or two option buttons and a close button. There is
/// one per navigator and it keeps every field between uses, so each caller sets all the fields it relies on.
/// </summary>
public class UIGenericPopup : NavPopUp
{
    public enum GenericOptions { CUSTOM = 0, YES = 1, NO = 2, ACCEPT = 3, CANCEL = 4, CONTINUE = 5, BACK = 6 }

    public GameObject? btnClose;
    public GameObject? btnBadOption;
    public GameObject? btnGoodOption;
    public TextLabel? txtContent;
    public TextLabel? txtGoodOption;
    public TextLabel? txtBadOption;
    public string contentTextKey = "";
    /// <summary>True hides the bad-option button.</summary>
    public bool uniqueOption;
    public bool showCloseButton = true;
    public Action? onClickGoodOption;
    public Action? onClickBadOption;
    public Action? onClickClose;
    public GenericOptions goodOption;
    public GenericOptions badOption;
    public string goodOptionTextKey = "";
    public string badOptionTextKey = "";

    public readonly Dictionary<GenericOptions, string> genericOptionKeys = new()
    {
        [GenericOptions.YES] = "str_general_yes",
        [GenericOptions.NO] = "str_general_no",
        [GenericOptions.ACCEPT] = "str_general_accept",
        [GenericOptions.CANCEL] = "str_general_cancel",
        [GenericOptions.CONTINUE] = "str_general_continue",
        [GenericOptions.BACK] = "str_general_back",
    };

    public UIGenericPopup() => backButtonAllowed = true;

    /// <summary>Fills the texts and buttons, then lets the show go on.</summary>
    public override void ConfigurePopUp(Action<NavPopUp>? callback)
    {
        if (txtContent != null) txtContent.Text = UIText.Localized(contentTextKey);
        if (txtGoodOption != null) txtGoodOption.Text = UIText.Localized(OptionKey(goodOption, goodOptionTextKey));
        if (txtBadOption != null) txtBadOption.Text = UIText.Localized(OptionKey(badOption, badOptionTextKey));
        btnClose?.SetActive(showCloseButton);
        btnBadOption?.SetActive(!uniqueOption);
        callback?.Invoke(this);
    }

    private string OptionKey(GenericOptions option, string customKey)
        => option == GenericOptions.CUSTOM ? customKey : genericOptionKeys.TryGetValue(option, out var key) ? key : customKey;

    public void ClickedGoodOption()
    {
        onClickGoodOption?.Invoke();
        Close();
    }

    public void ClickedBadOption()
    {
        onClickBadOption?.Invoke();
        Close();
    }

    public void ClickedClose()
    {
        onClickClose?.Invoke();
        Close();
    }

    /// <summary>Goes back through the navigator while its input is enabled (which closes this pop-up when it is on top).</summary>
    public void Close()
    {
        if (UINavigationManager.instance is { } nav && nav.IsInputEnabled()) nav._Back();
    }
}

/// <summary>
/// A localized message that closes itself after a delay of real time. Its pre-show waits for <see cref="Setup"/>,
/// which callers run right after asking the navigator for it. When the pop-up had to wait for a screen change,
/// Setup comes first and the pre-show goes on at once when its turn comes.
/// </summary>
public class UIToastMessage : NavPopUp
{
    public TextLabel? lbMessage;
    public float timeToDissapear;
    private Action<NavPopUp>? preshowCallback;
    /// <summary>Setup ran before the show reached its pre-show.</summary>
    private bool setupWaiting;
    private Routine? closing;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (setupWaiting)
        {
            setupWaiting = false;
            base.ConfigurePreShow(callback);
            StartClosing();
            return;
        }
        preshowCallback = callback;
    }

    /// <summary>Shows the message of <paramref name="strkey"/> and closes the pop-up <paramref name="timeToDissapear"/> real seconds later.</summary>
    public void Setup(string strkey, float timeToDissapear) => SetupText(UIText.Localized(strkey), timeToDissapear);

    /// <summary>Shows <paramref name="text"/> as it stands (already localized) and closes as <see cref="Setup"/> does.</summary>
    public void SetupText(string text, float timeToDissapear)
    {
        this.timeToDissapear = timeToDissapear;
        if (lbMessage != null) lbMessage.Text = text;
        if (preshowCallback is { } cb)
        {
            preshowCallback = null;
            base.ConfigurePreShow(cb);
            StartClosing();
        }
        else if (IsShowed()) StartClosing();
        else setupWaiting = true;
    }

    private void StartClosing()
    {
        var host = IsActiveAndEnabled ? (Behaviour)this : UINavigationManager.instance;
        if (closing is { IsRunning: true }) closing.Stop();
        closing = host is { IsActiveAndEnabled: true } ? host.StartRoutine(CloseAfterDelay()) : null;
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return new WaitForSecondsRealtime(timeToDissapear);
        closing = null;
        // already closed by the player: left alone
        if (canvas is { Enabled: false } || !IsShowed()) yield break;
        if (UINavigationManager.instance is not { } nav) yield break;
        // its own pop-up, whatever is on top and whether or not input is blocked meanwhile
        if (nav.currentPopUp == this) nav._CloseCurrentPopUp();
        else nav.ForceUnstackPopUp(this);
    }
}

/// <summary>The busy pop-up (an order being processed); the back key can't close it.</summary>
public class UILoadingProcess : NavPopUp
{
    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        backButtonAllowed = false;
        base.ConfigurePreShow(callback);
    }
}

/// <summary>The plain no-connection pop-up.</summary>
public class UINoInternet : NavPopUp { }

/// <summary>An empty screen without top bar that can stand in for the current screen.</summary>
public class UIBlankScreen : NavScreen
{
    public UIBlankScreen() => backButtonAllowed = true;

    public override void ConfigureTopBars() { }
}

/// <summary>A screen that holds its configuration step back until <see cref="OtherConfiguration"/> runs.</summary>
public class ExampleScreen : NavScreen
{
    private Action<NavScreen, NavTopBar[]>? configure_callback;

    public override void ConfigureTopBars() { }

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback) => configure_callback = callback;

    public override void ConfigurePreShow(Action<NavScreen>? callback) => callback?.Invoke(this);

    public void OtherConfiguration(string text)
    {
        var cb = configure_callback;
        configure_callback = null;
        cb?.Invoke(this, topBars);
    }
}

/// <summary>One pool entry: the template items of a class are made from, and how many are made in advance.</summary>
[Serializable]
public class UIPoolData<T> where T : Component
{
    public string poolName = "";
    /// <summary>A component of class T (or a subclass) on an object template.</summary>
    public T? prefab;
    public int count;
}

/// <summary>Reusable list items kept by class: the last item given back is the first handed out again.</summary>
public class UIPool : Behaviour
{
    private Dictionary<Type, List<Component>> pools = new();
    public readonly Dictionary<string, List<Component>> namedPools = new();
    private Dictionary<Type, Component> prefabsReference = new();

    /// <summary>Sets the pool up from scratch (items made before stay where they are).</summary>
    public void Initialize<T>(UIPoolData<T>[] poolData) where T : Component
    {
        prefabsReference = new Dictionary<Type, Component>();
        pools = new Dictionary<Type, List<Component>>();
        foreach (var entry in poolData)
        {
            if (entry.prefab is null) continue;
            var type = entry.prefab.GetType();
            prefabsReference[type] = entry.prefab;
            var free = new List<Component>();
            pools[type] = free;
            for (int i = 0; i < entry.count; i++)
            {
                var item = Make(entry.prefab);
                item.Transform.SetParent(Transform, true);
                free.Add(item);
            }
        }
    }

    /// <summary>An item of class T moved under <paramref name="parent"/>, still switched off (the caller switches it on).</summary>
    public T GetItem<T>(Transform parent) where T : Component
    {
        var free = pools[typeof(T)];
        Component item;
        if (free.Count == 0) item = Make(prefabsReference[typeof(T)]);
        else
        {
            item = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        item.Transform.SetParent(parent, true);
        return (T)item;
    }

    public void ReturnItem<T>(T item) where T : Component
    {
        if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
        pools[item.GetType()].Add(item);
        item.Transform.SetParent(Transform, true);
        item.Transform.LocalPosition = Vector3.Zero;
    }

    public void ReturnItems<T>(T[] items) where T : Component
    {
        foreach (var item in items) ReturnItem(item);
    }

    /// <summary>Free items of a class.</summary>
    public int FreeCount(Type type) => pools.TryGetValue(type, out var free) ? free.Count : 0;

    private static Component Make(Component template)
    {
        var item = EngineObject.Instantiate(template);
        item.Transform.Position = Vector3.Zero;
        item.Transform.Rotation = Quaternion.Identity;
        item.GameObject.SetActive(false);
        return item;
    }
}
