/*
 * Walks two object graphs in step and stops at the first place where they differ, so a test can
 * compare whole states whose types define no equality of their own. Assert starts the walk and
 * turns a returned path into a test failure. Differ returns null for equal, and calls itself on
 * dictionary values, sequence elements and fields, lengthening the path as it descends. The whole
 * walk shares one set of visited pairs.
 */
using System.Collections;
using System.Reflection;

namespace Zorq.Game.Tests;

/// <summary>Compares two object graphs field by field (private fields too), naming the first difference.</summary>
internal static class SameState
{
    public static void Assert(object? expected, object? actual, string path)
    {
        if (Differ(expected, actual, path, new HashSet<(object, object)>(PairComparer.Instance)) is { } where)
            Xunit.Assert.Fail("differs at " + where);
    }

    private static string? Differ(object? a, object? b, string path, HashSet<(object, object)> seen)
    {
        if (a is null || b is null) return a is null && b is null ? null : path;
        var type = a.GetType();
        // Runtime types must match exactly: an array and a list with the same items differ.
        if (type != b.GetType()) return path + " (type)";
        if (type.IsPrimitive || type.IsEnum || a is string or decimal or DateTime or TimeSpan or Type)
            return Equals(a, b) ? null : $"{path}: {a} vs {b}";
        // A pair met before counts as equal here, because its first visit reports any difference
        // itself. Without this a cyclic graph would recurse without end.
        if (!seen.Add((a, b))) return null;
        if (a is IDictionary da && b is IDictionary db)
        {
            // With equal counts, finding each key of the first in the second also rules out extra
            // keys there.
            if (da.Count != db.Count) return path + ".Count";
            foreach (DictionaryEntry e in da)
            {
                if (!db.Contains(e.Key)) return $"{path}[{e.Key}] (missing)";
                if (Differ(e.Value, db[e.Key], $"{path}[{e.Key}]", seen) is { } d) return d;
            }
            return null;
        }
        if (a is IEnumerable ea && b is IEnumerable eb)
        {
            // Elements are paired by position, so the same items in another order count as a
            // difference.
            var la = ea.Cast<object?>().ToList();
            var lb = eb.Cast<object?>().ToList();
            if (la.Count != lb.Count) return path + ".Count";
            for (int i = 0; i < la.Count; i++)
                if (Differ(la[i], lb[i], $"{path}[{i}]", seen) is { } d) return d;
            return null;
        }
        // Reflection leaves out a base type's private fields when asked for those of a derived
        // type, so the loop climbs the hierarchy and reads just the declared fields at each level.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Differ(f.GetValue(a), f.GetValue(b), path + "." + f.Name, seen) is { } d) return d;
        return null;
    }

    /// <summary>
    /// Compares by reference on both sides, so that overridden Equals or GetHashCode methods can't
    /// make two distinct objects pass as one already visited.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) p) => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2));
    }
}
