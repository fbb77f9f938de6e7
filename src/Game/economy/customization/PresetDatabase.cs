using System.Text.Json;
using System.Text.Json.Serialization;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>The three colours of a preset's workshop icon.</summary>
public struct ThumbnailPreset
{
    public Color layer1, layer2, layer3;
}

/// <summary>A body paint: its id, display name, finish and the values it gives the car-paint material.</summary>
public class CarMaterialPreset
{
    /// <summary>Stored in car records and inventory items ("METALLIC_06_RED").</summary>
    public string ID = "";
    public string name = "";
    public PaintFinish paintFinish;
    public float occlusionIntensity;
    /// <summary>The main paint colour.</summary>
    public Color colorA = Color.white;
    public Color colorB = Color.white;
    /// <summary>The second colour is derived from <see cref="colorA"/> instead of <see cref="colorB"/>.</summary>
    public bool generateColorB;
    public float colorLerp;
    public float ambientIntensity;
    public float shininess;
    public float specIntensity;
    public float fresnelSurface;
    public float fresnelIntensity;
    public float metallicAmount;
    public float metallicIntensity;
    public ThumbnailPreset thumbnail;

    public override string ToString() => ID;
}

/// <summary>A wheel paint: three tint channels and the shading values of the wheel and calliper material.</summary>
public class WheelMaterialPreset
{
    public string ID = "";
    public string name = "";
    public Color tintR, tintG, tintB;
    public float occlusionIntensity;
    public float ambientIntensity;
    public float shininess;
    public float specIntensity;
    public float fresnelSurface;
    public float fresnelIntensity;
    public float metallicAmount;
    public float metallicIntensity;
    public ThumbnailPreset thumbnail;

    public override string ToString() => ID;
}

/// <summary>A skin: its own body paint (with stickers), wheel paint and wheel model; its workshop thumbnail is kept as a PNG file.</summary>
public class SkinPreset
{
    public const string ThumbnailFolder = "/SkinsThumbs";

    /// <summary>A body paint that may draw a sticker texture over the paint.</summary>
    public class BodyColor : CarMaterialPreset
    {
        public bool useStickers;
        public string stickersTextureName = "";
        /// <summary>Empty means "no sticker texture".</summary>
        public string stickersTextureGuid = "";
        /// <summary>Resources path of the sticker texture.</summary>
        public string stickersTexturePath = "";
        public Color stickersColor = Color.white;
        public float stickersCutout;
    }

    public class WheelColor : WheelMaterialPreset;

    public string ID = "";
    public string name = "";
    public BodyColor bodyColor = new();
    public WheelColor wheelColor = new();
    public WheelID wheel = WheelID.WHEEL_000;

    [JsonIgnore] private PixelImage? cachedThumbnail;

    /// <summary>Where the skin's thumbnail is kept: persistent data path + "/SkinsThumbs/" + ID + ".png".</summary>
    [JsonIgnore] public string skinsPath => Application.persistentDataPath + ThumbnailFolder + "/" + ID + ".png";

    /// <summary>
    /// The workshop thumbnail. Setting it keeps the picture and writes it as a PNG file (the folder is made when
    /// missing); reading it without one kept loads the file at half its size. No file, an empty or unreadable
    /// one: null.
    /// </summary>
    [JsonIgnore]
    public PixelImage? thumbnail
    {
        get => cachedThumbnail ??= ThumbnailFiles.ReadHalfSize(skinsPath, CustomizationLog.Tag, $"the thumbnail of skin {ID}");
        set
        {
            cachedThumbnail = value;
            if (value != null) ThumbnailFiles.Write(value, skinsPath, CustomizationLog.Tag, $"the thumbnail of skin {ID}");
        }
    }

    public override string ToString() => ID;
}

/// <summary>The presets of one database file.</summary>
public sealed class ColorsFile
{
    public CarMaterialPreset[] bodyColors = Array.Empty<CarMaterialPreset>();
    public WheelMaterialPreset[] wheelColors = Array.Empty<WheelMaterialPreset>();
    public SkinPreset[] skins = Array.Empty<SkinPreset>();
}

/// <summary>The body paint, wheel paint and skin presets the customization items point to by id.</summary>
public sealed class PresetDatabase
{
    public const string AssetPath = "PresetDatabase";
    /// <summary>The text asset the game's database is read from.</summary>
    public const string TextAsset = "presets.json";

    private static PresetDatabase? _instance;

    // each run of the game takes the database the resources hold then (a test may have cleared them meanwhile)
    static PresetDatabase() => EngineContext.RegisterStaticReset(() => _instance = null);

    public ColorsFile colorsFile = new();

    /// <summary>The game's database, loaded from the packaged resources on first use (tried again while it is missing).</summary>
    public static PresetDatabase? presetDatabase => _instance ??= Resources.Load<PresetDatabase>(AssetPath);

    public CarMaterialPreset? GetBodyColorByID(string? id) => Find(colorsFile.bodyColors, id, p => p.ID, "body paint");
    public WheelMaterialPreset? GetWheelColorByID(string? id) => Find(colorsFile.wheelColors, id, p => p.ID, "wheel paint");
    public SkinPreset? GetSkinByID(string? id) => Find(colorsFile.skins, id, p => p.ID, "skin");

    /// <summary>Each preset's name, or "Unnamed_" and its index when it has none.</summary>
    public string[] GetBodyColorNames() => Labels(colorsFile.bodyColors, p => p.name, "Unnamed_");
    public string[] GetWheelColorNames() => Labels(colorsFile.wheelColors, p => p.name, "Unnamed_");
    public string[] GetSkinNames() => Labels(colorsFile.skins, p => p.name, "Unnamed_");

    /// <summary>Each preset's id, or "NO_ID_" and its index when it has none.</summary>
    public string[] GetBodyColorIDs() => Labels(colorsFile.bodyColors, p => p.ID, "NO_ID_");
    public string[] GetWheelColorIDs() => Labels(colorsFile.wheelColors, p => p.ID, "NO_ID_");
    public string[] GetSkinIDs() => Labels(colorsFile.skins, p => p.ID, "NO_ID_");

    /// <summary>The body paints of the ids, in id order, grouped by finish (solid, metallic, matte); unknown ids and paints without a finish are left out.</summary>
    public Dictionary<PaintFinish, List<CarMaterialPreset>> GetPresetsByPaintFinish(IEnumerable<string> presetIDs)
    {
        var groups = new Dictionary<PaintFinish, List<CarMaterialPreset>>
        {
            [PaintFinish.solid] = new(),
            [PaintFinish.metallic] = new(),
            [PaintFinish.matte] = new(),
        };
        foreach (var id in presetIDs)
            if (GetBodyColorByID(id) is { } p && groups.TryGetValue(p.paintFinish, out var list)) list.Add(p);
        return groups;
    }

    public List<WheelMaterialPreset> GetAllWheelColors() => new(colorsFile.wheelColors);

    public List<WheelMaterialPreset> GetWheelColors(IEnumerable<string> presetIDs)
        => presetIDs.Select(GetWheelColorByID).OfType<WheelMaterialPreset>().ToList();

    public List<SkinPreset> GetSkinPresets(IEnumerable<string> presetIDs)
        => presetIDs.Select(GetSkinByID).OfType<SkinPreset>().ToList();

    /// <summary>The skin with that id takes the thumbnail (which also writes its file); nothing happens for an unknown id.</summary>
    public void SetSkinThumbnail(string skinID, PixelImage thumbnail)
    {
        if (GetSkinByID(skinID) is { } skin) skin.thumbnail = thumbnail;
    }

    public PixelImage? GetSkinThumbnail(string skinID) => GetSkinByID(skinID)?.thumbnail;

    private static T? Find<T>(T[] presets, string? id, Func<T, string> key, string kind) where T : class
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var p in presets)
            if (string.Equals(key(p), id, StringComparison.Ordinal)) return p;
        Log.Warning($"{CustomizationLog.Tag}No {kind} \"{id}\" in the preset database.");
        return null;
    }

    internal static string[] Labels<T>(T[] presets, Func<T, string?> label, string prefix)
    {
        var result = new string[presets.Length];
        for (int i = 0; i < presets.Length; i++)
        {
            string? text = label(presets[i]);
            result[i] = string.IsNullOrEmpty(text) ? prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
        }
        return result;
    }

    // ---- reading ---------------------------------------------------------------------------------------

    // presets by their fields' exact names, finishes and wheels by name, colours as arrays; a key the class does
    // not know fails the read
    private static readonly JsonFieldReader Json = new JsonFieldReader { RejectUnknownKeys = true }.With(ReadColor);

    /// <summary>Reads a database from its JSON text ({"bodyColors": [...], "wheelColors": [...], "skins": [...]}); null, with an error logged, when it is not one.</summary>
    public static PresetDatabase? FromJson(string? json, string assetName = TextAsset)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"{CustomizationLog.Tag}The preset database \"{assetName}\" is missing or empty.");
            return null;
        }
        try
        {
            var file = Parse(json) ?? throw new JsonException("the file holds no presets");
            file.bodyColors ??= Array.Empty<CarMaterialPreset>();
            file.wheelColors ??= Array.Empty<WheelMaterialPreset>();
            file.skins ??= Array.Empty<SkinPreset>();
            if (Array.Exists(file.bodyColors, p => p is null) || Array.Exists(file.wheelColors, p => p is null) || Array.Exists(file.skins, p => p is null))
                throw new JsonException("a preset is empty");
            return new PresetDatabase { colorsFile = file };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"{CustomizationLog.Tag}The preset database \"{assetName}\" could not be read: {e.Message}");
            return null;
        }
    }

    private static ColorsFile? Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return (ColorsFile?)Json.Read(doc.RootElement, typeof(ColorsFile));
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] (0..1).</summary>
    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) throw new JsonException("a colour is empty");
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException("a colour must be an array of 3 or 4 numbers");
        int n = e.GetArrayLength();
        if (n is not (3 or 4)) throw new JsonException($"a colour has {n} numbers; 3 or 4 are expected");
        Span<float> v = stackalloc float[4];
        v[3] = 1f;
        for (int i = 0; i < n; i++)
            if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetSingle(out v[i]))
                throw new JsonException("a colour holds something other than numbers");
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
