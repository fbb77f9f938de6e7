using System.Text.Json;
using System.Text.Json.Serialization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A module of a quality profile: one group of render settings (or a switch another part reads).</summary>
public class ProfileModule
{
    /// <summary>Puts the module's values into the engine's settings.</summary>
    public virtual void Apply() { }
}

/// <summary>A type kept by its full name in stored data.</summary>
public sealed class SerializableType
{
    /// <summary>The type itself (not stored).</summary>
    [JsonIgnore] public Type? type;
    public string? typeFullName;

    public SerializableType() { }
    public SerializableType(Type? type) { this.type = type; OnBeforeSerialize(); }

    /// <summary>Before storing: the name follows the type (when one is set).</summary>
    public void OnBeforeSerialize()
    {
        if (type != null) typeFullName = type.FullName;
    }

    /// <summary>After loading: a non-empty name is resolved back to a type; no type when none has that name.</summary>
    public void OnAfterDeserialize()
    {
        type = string.IsNullOrEmpty(typeFullName) ? type : Resolve(typeFullName);
    }

    private static Type? Resolve(string fullName)
    {
        var own = typeof(SerializableType).Assembly.GetType(fullName, throwOnError: false);
        if (own != null) return own;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetType(fullName, throwOnError: false) is { } t) return t;
        return null;
    }

    /// <summary>Equal to a type when it holds that type; to anything else only when it is this very object.</summary>
    public override bool Equals(object? obj) => obj is Type t ? type == t : ReferenceEquals(this, obj);

    public override int GetHashCode() => type?.GetHashCode() ?? 0;

    public override string ToString() => typeFullName ?? type?.FullName ?? "(no type)";
}

/// <summary>Which module kinds exist and which are in use; entry i describes module i of every profile.</summary>
public sealed class ModuleSetup
{
    public sealed class ModuleConf
    {
        public SerializableType moduleType = new();
        public bool selected;
    }

    public List<ModuleConf>? fullModuleConfiguration = new();

    /// <summary>Editor tool: brings the list up to date with the module classes of the game.</summary>
    public void Init() => GetModuleTypeList();

    /// <summary>Drops entries whose type no longer exists, then appends every module class not yet listed (not selected).</summary>
    public void GetModuleTypeList()
    {
        fullModuleConfiguration ??= new List<ModuleConf>();
        CleanModuleConfiguration();
        foreach (var t in typeof(ProfileModule).Assembly.GetTypes())
        {
            if (!t.IsClass || !t.IsSubclassOf(typeof(ProfileModule))) continue;
            bool listed = fullModuleConfiguration.Exists(c => c.moduleType.type is { } held && (held == t || held.IsSubclassOf(t)));
            if (!listed) fullModuleConfiguration.Add(new ModuleConf { moduleType = new SerializableType(t), selected = false });
        }
    }

    /// <summary>Removes every entry whose type does not resolve.</summary>
    public void CleanModuleConfiguration() => fullModuleConfiguration?.RemoveAll(c => c.moduleType?.type is null);
}

/// <summary>The least hardware a profile is meant for: system memory (MB), graphics memory (MB), processor clock (MHz).</summary>
public sealed class ProfileHardwareParams : IComparable
{
    public int ram;
    public int vRam;
    public int processorFrequency;

    /// <summary>
    /// 1 when this hardware is above <paramref name="other"/> on every measure (and when <paramref name="other"/> is no
    /// hardware description), -1 when it is below on every measure, 0 otherwise: an equal measure, or one measure
    /// above and another below, is no clear step up.
    /// </summary>
    public int CompareTo(object? other)
    {
        if (other is not ProfileHardwareParams o) return 1;
        if (ram > o.ram && vRam > o.vRam && processorFrequency > o.processorFrequency) return 1;
        if (ram < o.ram && vRam < o.vRam && processorFrequency < o.processorFrequency) return -1;
        return 0;
    }

    public override string ToString() => $"{ram} MB, {vRam} MB graphics, {processorFrequency} MHz";
}

/// <summary>A named quality profile: its modules (one per set-up entry), the hardware it is meant for and its frame-rate band.</summary>
public sealed class Profile
{
    public string nameId = "New profile";
    public List<ProfileModule?> modules = new();
    public ProfileHardwareParams hardwareParams = new();
    /// <summary>Below this rounded frame rate the automatic adjustment steps one profile down.</summary>
    public int minFPS = 30;
    /// <summary>Above this rounded frame rate the automatic adjustment steps one profile up.</summary>
    public int maxFPS = 40;

    public override string ToString() => nameId;
}

/// <summary>The quality profiles, cheapest first, with the module set-up they share.</summary>
public sealed class PerformanceTable
{
    /// <summary>Resources path of the game's table.</summary>
    public const string AssetPath = "PerformanceTable";
    /// <summary>The text asset the game's table is read from.</summary>
    public const string TextAsset = "performance_table.json";
    private const string Tag = "#PERFORMANCE# ";

    public ModuleSetup moduleSetup = new();
    public List<Profile>? profiles = new();

    /// <summary>The profile at <paramref name="profileIndex"/>; null outside the list or without one.</summary>
    public Profile? GetProfile(int profileIndex)
        => profiles is null || profileIndex < 0 || profileIndex >= profiles.Count ? null : profiles[profileIndex];

    /// <summary>Applies, in list order, every module of the profile whose set-up entry is selected.</summary>
    public void ApplyProfile(Profile? profile)
    {
        if (profile is null) return;
        var setup = moduleSetup?.fullModuleConfiguration;
        for (int i = 0; i < profile.modules.Count; i++)
        {
            if (setup is null || i >= setup.Count)
            {
                Log.Error($"{Tag}Profile \"{profile.nameId}\" has {profile.modules.Count} modules but the set-up lists {setup?.Count ?? 0}; the extra modules are not applied.");
                return;
            }
            if (!setup[i].selected) continue;
            try { profile.modules[i]?.Apply(); }
            catch (Exception e) { Log.Exception(e, $"{Tag}Applying module {i} of profile \"{profile.nameId}\""); }
        }
    }

    /// <summary>
    /// From the first profile, climbs to each next one while the device's hardware is above that profile's on every
    /// measure; applies and returns the profile it stops at (null without hardware or profiles).
    /// </summary>
    public Profile? ApplyProfileByHardware(ProfileHardwareParams? hardwareParams)
    {
        if (hardwareParams is null) return null;
        var chosen = GetProfile(0);
        if (chosen is null) return null;
        for (int i = 1; i < profiles!.Count; i++)
        {
            if (hardwareParams.CompareTo(profiles[i].hardwareParams) <= 0) break;
            chosen = profiles[i];
        }
        ApplyProfile(chosen);
        return chosen;
    }

    /// <summary>The profile's module of kind <typeparamref name="T"/> when that kind is selected in the set-up; null otherwise.</summary>
    public T? GetProfileModule<T>(Profile? profile) where T : ProfileModule
    {
        if (profile is null) return null;
        var setup = moduleSetup?.fullModuleConfiguration;
        if (setup is null) return null;
        for (int i = 0; i < profile.modules.Count && i < setup.Count; i++)
        {
            if (setup[i].moduleType.type != typeof(T) || !setup[i].selected) continue;
            return profile.modules[i] as T;
        }
        return null;
    }

    // ---- reading ---------------------------------------------------------------------------------------

    // modules and hardware by their fields' exact names, enums by name; a key the class does not know fails the read
    private static readonly JsonFieldReader ModuleReader = new() { RejectUnknownKeys = true };

    /// <summary>
    /// Reads a table from its JSON text: "moduleSetup" (module class names and whether each is selected) and
    /// "profiles", whose "modules" follow the set-up's order. Returns null, with an error logged, when the text is
    /// not a table; a module that cannot be read is left empty (and not applied), with an error logged.
    /// </summary>
    public static PerformanceTable? FromJson(string? json, string assetName = TextAsset)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"{Tag}The performance table \"{assetName}\" is missing or empty.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var table = new PerformanceTable { moduleSetup = new ModuleSetup(), profiles = new List<Profile>() };
            foreach (var entry in root.GetProperty("moduleSetup").EnumerateArray())
            {
                var type = new SerializableType { typeFullName = entry.GetProperty("moduleType").GetString() };
                type.OnAfterDeserialize();
                if (type.type is null || !type.type.IsSubclassOf(typeof(ProfileModule)))
                    Log.Error($"{Tag}\"{assetName}\": the module type \"{type.typeFullName}\" is not a profile module.");
                table.moduleSetup.fullModuleConfiguration!.Add(new ModuleSetup.ModuleConf
                {
                    moduleType = type,
                    selected = entry.TryGetProperty("selected", out var sel) && sel.GetBoolean(),
                });
            }
            var setup = table.moduleSetup.fullModuleConfiguration!;
            foreach (var p in root.GetProperty("profiles").EnumerateArray())
            {
                var profile = new Profile
                {
                    nameId = p.TryGetProperty("nameId", out var n) ? n.GetString() ?? "" : "New profile",
                    minFPS = p.TryGetProperty("minFPS", out var min) ? min.GetInt32() : 30,
                    maxFPS = p.TryGetProperty("maxFPS", out var max) ? max.GetInt32() : 40,
                };
                if (p.TryGetProperty("hardwareParams", out var hw))
                    profile.hardwareParams = (ProfileHardwareParams?)ModuleReader.Read(hw, typeof(ProfileHardwareParams)) ?? new ProfileHardwareParams();
                int i = 0;
                foreach (var m in p.GetProperty("modules").EnumerateArray())
                {
                    profile.modules.Add(ReadModule(m, i < setup.Count ? setup[i].moduleType.type : null, profile.nameId, i, assetName));
                    i++;
                }
                if (profile.modules.Count != setup.Count)
                    Log.Error($"{Tag}\"{assetName}\": profile \"{profile.nameId}\" has {profile.modules.Count} modules for {setup.Count} set-up entries.");
                table.profiles.Add(profile);
            }
            if (table.profiles.Count == 0) Log.Error($"{Tag}\"{assetName}\" holds no profile.");
            return table;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"{Tag}The performance table \"{assetName}\" could not be read: {e.Message}");
            return null;
        }
    }

    private static ProfileModule? ReadModule(JsonElement element, Type? type, string profile, int index, string assetName)
    {
        if (type is null || !type.IsSubclassOf(typeof(ProfileModule))) return null;
        try { return (ProfileModule?)ModuleReader.Read(element, type); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"{Tag}\"{assetName}\": module {index} ({type.Name}) of profile \"{profile}\" could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>Look-ups over module set-ups (editor helpers).</summary>
public static class PerformanceExtensions
{
    public static bool Contains(this List<SerializableType> list, Type type) => list.Exists(t => t.Equals(type));
    public static bool Contains(this List<ModuleSetup.ModuleConf> list, Type type) => list.Exists(c => c.moduleType.Equals(type));
}
