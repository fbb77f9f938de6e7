/*
 * Turns a JSON text into a filled InputFileConfigData while keeping one bad value from spoiling
 * the rest. Read parses the text and gives the root object to ReadRoot, which sends three arrays
 * through ReadArray; that method hands each object entry to ReadParams or ReadScrollRow, and these
 * fetch single fields through a Fields instance. One Problems instance travels down the whole
 * path, and its count goes back to the caller. Fields gathers absent keys during the reads, so its
 * ReportMissing has to be called after the last one.
 */
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Reads the remote-parameters JSON into <see cref="InputFileConfigData"/> the way plain records are read:
/// keys by field name, unknown keys ignored, absent keys left at zero, false or empty. Unlike a strict reader
/// it never gives up on the whole text because of one bad value: a value of the wrong type is reported and
/// left at its zero, the other keys are still read. Every problem is logged as an error.
/// </summary>
internal static class RemoteConfigReader
{
    /// <summary>The parsed data, never null; <paramref name="problems"/> counts what was wrong with the text.</summary>
    public static InputFileConfigData Read(string? json, out int problems)
    {
        var log = new Problems();
        // Created before parsing, so a text that fails to parse still yields an object with its
        // initial values.
        var data = new InputFileConfigData();
        if (string.IsNullOrWhiteSpace(json))
        {
            log.Add("the remote-parameters text is missing or empty");
        }
        else
        {
            try
            {
                // The document is disposed at the end of this block, after which its elements
                // can't be read; the readers therefore copy values out as numbers, booleans and
                // strings and keep no JsonElement in the data.
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    log.Add($"the remote-parameters text must be a JSON object, not {Kind(doc.RootElement)}");
                else
                    ReadRoot(doc.RootElement, data, log);
            }
            catch (JsonException e)
            {
                log.Add($"the remote-parameters text is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}): {e.Message}");
            }
        }
        problems = log.Count;
        return data;
    }

    private static void ReadRoot(JsonElement root, InputFileConfigData data, Problems log)
    {
        data.remote_ads_android = ReadArray(root, "remote_ads_android", log, ReadParams);
        data.remote_ads_ios = ReadArray(root, "remote_ads_ios", log, ReadParams);
        data.mainmenu_scroll = ReadArray(root, "mainmenu_scroll", log, ReadScrollRow);
    }

    /// <summary>
    /// The result is an empty array, not null, when the key is absent, null or of another type. The
    /// item reader gets the entry's path, such as remote_ads_ios[0], for use in its own messages.
    /// </summary>
    private static T[] ReadArray<T>(JsonElement root, string key, Problems log, Func<JsonElement, string, Problems, T> readItem)
    {
        if (!root.TryGetProperty(key, out var arr) || arr.ValueKind == JsonValueKind.Null)
        {
            log.Add($"\"{key}\" is missing");
            return [];
        }
        if (arr.ValueKind != JsonValueKind.Array)
        {
            log.Add($"\"{key}\" must be an array, not {Kind(arr)}");
            return [];
        }
        var list = new List<T>();
        int i = 0;
        foreach (var item in arr.EnumerateArray())
        {
            // The index rises before the type check, so paths give the position in the JSON, not
            // in the result: for [5, {...}] the 5 is reported as [0], and the object is read as
            // [1] although it becomes element 0.
            var where = $"{key}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                log.Add($"\"{where}\" must be an object, not {Kind(item)}; the entry is left out");
                continue;
            }
            list.Add(readItem(item, where, log));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Each field is passed by reference and written only on a successful read, so a failed one
    /// keeps the value the new object started with. An entry with problems is still returned.
    /// </summary>
    private static RemoteParamsIF ReadParams(JsonElement o, string where, Problems log)
    {
        var p = new RemoteParamsIF();
        var r = new Fields(o, where, log);
        r.Float("time_for_event", ref p.time_for_event);
        r.Float("interstitial_first_time", ref p.interstitial_first_time);
        r.Float("interstitial_generic_timer", ref p.interstitial_generic_timer);
        r.Float("interstitial_pause_times", ref p.interstitial_pause_times);
        r.Float("interstitial_in_game_start_timer", ref p.interstitial_in_game_start_timer);
        r.Float("interstitial_in_game_countdown_timer", ref p.interstitial_in_game_countdown_timer);
        r.Float("interstitial_fail_number", ref p.interstitial_fail_number);
        r.Bool("interstitial_amplitude", ref p.interstitial_amplitude);
        r.Bool("pltx_i_in_game_start", ref p.pltx_i_in_game_start);
        r.Bool("pltx_i_garage", ref p.pltx_i_garage);
        r.Bool("pltx_i_challenge_fail_retry", ref p.pltx_i_challenge_fail_retry);
        r.Bool("pltx_i_challenge_start", ref p.pltx_i_challenge_start);
        r.Bool("pltx_i_challenge_end", ref p.pltx_i_challenge_end);
        r.Bool("pltx_i_pause", ref p.pltx_i_pause);
        r.Bool("pltx_i_in_game_countdown", ref p.pltx_i_in_game_countdown);
        r.Bool("subscription_enabled", ref p.subscription_enabled);
        r.Float("max_videos_per_hour", ref p.max_videos_per_hour);
        r.Float("video_reward_cooldown", ref p.video_reward_cooldown);
        r.Float("currency_reward", ref p.currency_reward);
        r.Strings("time_servers", ref p.time_servers);
        r.Bool("rewarded_home_activation", ref p.rewarded_home_activation);
        r.Int("version", ref p.version);
        r.Strings("amplitude_countries", ref p.amplitude_countries);
        r.Strings("developer_devices", ref p.developer_devices);
        // An enum field can't be passed as a ref int, so the number lands in a local first. When
        // the key is absent or not a whole number, Int returns false and the range check below
        // adds no second message.
        int deviceType = 0;
        if (r.Int("device_type", ref deviceType))
        {
            // C# casts any int to an enum without complaint, so this test is what keeps a value
            // such as 7 out of the field.
            if (Enum.IsDefined((RemoteParamsIF.DeviceType)deviceType)) p.device_type = (RemoteParamsIF.DeviceType)deviceType;
            else log.Add($"\"{where}.device_type\" is {deviceType}, not 0 (client) or 1 (developer); it stays client");
        }
        r.Float("ads_init_time_out", ref p.ads_init_time_out);
        r.Bool("cloud_enabled", ref p.cloud_enabled);
        r.ReportMissing();
        return p;
    }

    private static MainmenuScrollIF ReadScrollRow(JsonElement o, string where, Problems log)
    {
        var row = new MainmenuScrollIF();
        var r = new Fields(o, where, log);
        r.String("item", ref row.item);
        r.Int("position", ref row.position);
        r.Bool("visible", ref row.visible);
        r.ReportMissing();
        return row;
    }

    /// <summary>
    /// The words carry their article because they complete messages of the form "must be X, not Y".
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private sealed class Problems
    {
        public int Count { get; private set; }

        /// <summary>
        /// Counting and logging happen together, so the count equals the number of logged messages,
        /// not of bad fields: three keys absent from one entry add 1.
        /// </summary>
        public void Add(string message)
        {
            Count++;
            Log.Error($"{RemoteConfig.LogTag}Remote parameters: {message}.");
        }
    }

    /// <summary>Reads the fields of one object and remembers which keys were absent.</summary>
    private sealed class Fields(JsonElement o, string where, Problems log)
    {
        private readonly List<string> _missing = new();

        /// <summary>
        /// A JSON null counts as absent, so it joins the missing list and is not reported as a
        /// wrong type. When a key occurs twice in the object, the last one is taken.
        /// </summary>
        private bool TryGet(string key, out JsonElement value)
        {
            if (o.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null) return true;
            _missing.Add(key);
            return false;
        }

        private void WrongType(string key, string expected, JsonElement value)
            => log.Add($"\"{where}.{key}\" must be {expected}, not {Kind(value)} ({Short(value)}); it stays at its zero value");

        public bool Float(string key, ref float field)
        {
            if (!TryGet(key, out var v)) return false;
            // The kind is tested first because TryGetDouble throws on anything but a number; a
            // quoted "20" is therefore refused. The range test precedes the cast because 1e39 is a
            // finite double but would become infinity as a float.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            {
                field = (float)d;
                return true;
            }
            WrongType(key, "a number", v);
            return false;
        }

        public bool Int(string key, ref int field)
        {
            if (!TryGet(key, out var v)) return false;
            // TryGetInt32 refuses fractions and values outside the int range, so 1.5 and
            // 3000000000 are both reported as wrong type.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            {
                field = i;
                return true;
            }
            WrongType(key, "a whole number", v);
            return false;
        }

        public bool Bool(string key, ref bool field)
        {
            if (!TryGet(key, out var v)) return false;
            // JSON true and false are two separate kinds; 0, 1 and "true" are refused.
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                field = v.GetBoolean();
                return true;
            }
            WrongType(key, "true or false", v);
            return false;
        }

        public bool String(string key, ref string field)
        {
            if (!TryGet(key, out var v)) return false;
            if (v.ValueKind == JsonValueKind.String)
            {
                field = v.GetString()!;
                return true;
            }
            WrongType(key, "a string", v);
            return false;
        }

        /// <summary>An array of strings; entries that are not strings are left out (logged).</summary>
        public bool Strings(string key, ref string[]? field)
        {
            // The field is replaced only when the value is an array. ["a", 5, "b"] gives two
            // strings and one problem naming [1]; an array without usable entries gives an empty
            // array.
            if (!TryGet(key, out var v)) return false;
            if (v.ValueKind != JsonValueKind.Array)
            {
                WrongType(key, "an array of strings", v);
                return false;
            }
            var list = new List<string>();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
                else log.Add($"\"{where}.{key}[{i}]\" must be a string, not {Kind(e)}; the entry is left out");
                // Rises for refused entries too, so the logged index matches the JSON.
                i++;
            }
            field = list.ToArray();
            return true;
        }

        /// <summary>
        /// Puts all absent keys of the object into one message. The list is not cleared, so a
        /// second call would report them again.
        /// </summary>
        public void ReportMissing()
        {
            if (_missing.Count > 0)
                log.Add($"\"{where}\" has no {string.Join(", ", _missing.Select(k => "\"" + k + "\""))}; "
                        + (_missing.Count == 1 ? "it stays" : "they stay") + " at zero, false or empty");
        }

        private static string Short(JsonElement e)
        {
            // The raw text keeps a string's quotes, so "20" and 20 look different in the log.
            // Beyond 40 characters it is cut to the first 40 plus three dots.
            var raw = e.GetRawText();
            return raw.Length <= 40 ? raw : raw[..40] + "...";
        }
    }
}
