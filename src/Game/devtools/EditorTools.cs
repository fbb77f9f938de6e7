using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>A line of the asset-budget tool: what a kind of asset may cost. Plain data; nothing reads it in the game.</summary>
public class Budget
{
    public enum BudgetType { Building = 0, Building_LOD = 1, Prop = 2, Prop_LOD = 3 }

    public BudgetType budget;
    public Color color = Color.white;
    public string meshPrefix = "";
    public int verts;
    public int uvAmount;
    public string matPrefix = "";
    public string shaderPrefix = "";
    public int layer;
    public bool isStatic;
}

/// <summary>The asset-budget tool's colours. Plain data.</summary>
public class BudgetToolConfig
{
    public Color budgetPassedColor = new(0f, 1f, 0f, 1f), budgetFailedColor = new(1f, 0f, 0f, 1f);
    public Texture2D? applyChangesTexture;
}

/// <summary>Marks an object to stand out in an object list. Plain data.</summary>
public class HierarchyHighlighterComponent : Behaviour
{
    public bool highlight;
    public Color color = Color.white;
}

/// <summary>A note on an object for the authors. Plain data.</summary>
public class EditorLabel : Behaviour
{
    public bool showInRunTime;
    public string text = "";
}

/// <summary>Marks the object whose children an authoring step would order as managers. Plain data.</summary>
public class LoadManagersEditor : Behaviour;

/// <summary>Starting point for a new analytics-side manager.</summary>
public class ManagerAnalyticsTemplate : Singleton<ManagerAnalyticsTemplate>;

/// <summary>Starting point for a new data-side manager.</summary>
public class ManagerDataTemplate : Singleton<ManagerDataTemplate>;

/// <summary>A test component whose start and frame handlers do nothing.</summary>
public class TestCompression : Behaviour
{
    protected override void Start() { }
    protected override void Update() { }
}

/// <summary>
/// Writes an identity colour-grading table of <see cref="dims"/> steps a channel at start: an image dims² wide and
/// dims high, red across each block, blue from block to block, green from 1 on the bottom row to 0 on the top,
/// saved as "&lt;dims²&gt;ll.png" in the data directory.
/// </summary>
public class GenerateNeturalLUT : Behaviour
{
    public PixelImage? tex2D;
    public int dims = 32;

    /// <summary>Where the table was written; none when it was refused.</summary>
    public string? writtenPath;

    protected override void Start()
    {
        if (dims < 2)
        {
            Log.Warning($"GenerateNeturalLUT: a table needs at least 2 steps a channel, not {dims}; nothing is written.");
            return;
        }
        tex2D = Build(dims);
        string path = Path.Combine(Application.persistentDataPath, FileName(dims));
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllBytes(path, ImageCodecs.EncodeToPNG(tex2D));
            writtenPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GenerateNeturalLUT: \"{path}\" could not be written ({e.Message}).");
        }
    }

    public static string FileName(int n) => (n * n).ToString(System.Globalization.CultureInfo.InvariantCulture) + "ll.png";

    public static PixelImage Build(int n)
    {
        if (n < 2) throw new ArgumentOutOfRangeException(nameof(n), "A table needs at least 2 steps a channel.");
        var image = new PixelImage(n * n, n);
        float s = 1f / (n - 1);
        for (int k = 0; k < n; k++)
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                    // row k counts from the bottom; the image's rows count from the top
                    image.SetPixel(i + j * n, n - 1 - k, new Color(i * s, MathF.Abs(k * s - 1f), j * s, 1f));
        return image;
    }
}

/// <summary>Plays its object's gameplay sound every 5 seconds while enabled, the first 5 seconds after enabling.</summary>
public class GamePlayElementDemo : Behaviour
{
    public GameplayFX_AudioEvent? FX_AudioEvent;
    private Routine? loop;

    protected override void OnEnable()
    {
        FX_AudioEvent = GetComponent<GameplayFX_AudioEvent>();
        loop = StartRoutine(Loop());
    }

    protected override void OnDisable()
    {
        if (loop != null) StopRoutine(loop);
        loop = null;
    }

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForSeconds(5f);
            FX_AudioEvent?.ReproduceGameplayFXSoundEffect();
        }
    }
}

/// <summary>Starts its object's music and ambience at start.</summary>
public class SceneBehaviourDemo : Behaviour
{
    public Music_AudioEvent? music;
    public Ambient_AudioEvent? ambient;

    protected override void Start()
    {
        GetComponent<Music_AudioEvent>()?.PlayMusic();
        GetComponent<Ambient_AudioEvent>()?.PlayAmbient();
    }
}
