/*
 * Callers report request changes through ChangeTextureStreamingLevel, which only edits the
 * counters and the level of that texture's entry in mDict, keyed by instance id. Update later
 * compares each entry's level with levelSave and writes the difference to the texture, so several
 * changes between two updates cost one write. A lower number is a finer mip, and an entry's level
 * is its lowest slot with a positive count. An entry lives from a texture's first request until
 * its last one is released.
 */
using Engine.Core;
using Engine.Graphics;
using QK.Core;

namespace Base;

/// <summary>
/// Counts, per streamed texture, the requests for each mip level 0 to 7 and hands the engine the finest level that
/// anyone asks for, at most once a frame and only when it changed. Unbalanced requests are warned about as "counter
/// error" and clamped at 0.
/// </summary>
public sealed class StreamingManager : OrrelSingleton<StreamingManager>
{
    public const int MaxLevel = 7;

#pragma warning disable IDE1006
    public readonly Dictionary<int, TextureStreamingEntry> mDict = [];
#pragma warning restore IDE1006

    /// <summary>Moves one request of a texture: (−1, n) adds, (m, n) moves, (n, −1) removes.</summary>
    public void ChangeTextureStreamingLevel(Texture2D? tex, int oldValue, int newValue)
    {
        if (tex == null)
        {
            return;
        }

        var key = tex.InstanceId;
        if (newValue >= 0)
        {
            if (!mDict.TryGetValue(key, out var entry))
            {
                entry = new TextureStreamingEntry(tex);
                mDict[key] = entry;
            }

            // A move takes the old request out before adding the new one. With one request each at
            // 0 and 3, (0, 5) leaves 3 and 5, so level becomes 3.
            if (oldValue >= 0)
            {
                var from = System.Math.Min(oldValue, MaxLevel);
                if (--entry.counters[from] < 0)
                {
                    Log.Warning(string.Format("counter error 2: {0} {1} {2}", from, entry.counters[from], tex.Name));
                    entry.counters[from] = 0;
                }
            }

            entry.counters[System.Math.Min(newValue, MaxLevel)]++;
            entry.level = entry.LowestRequested();
            return;
        }

        if (!mDict.TryGetValue(key, out var released))
        {
            return;
        }

        // Levels above 7 were counted in slot 7, so the release must clamp the same way to find
        // its request.
        var r = System.Math.Clamp(oldValue, 0, MaxLevel);
        // No slot below level holds a request, so there is nothing here to give back.
        if (r < released.level)
        {
            Log.Warning(string.Format("counter error: {0} {1} {2}", r, released.level, tex.Name));
            return;
        }

        if (--released.counters[r] < 0)
        {
            Log.Warning(string.Format("counter error 1: {0} {1} {2}", r, released.counters[r], tex.Name));
            released.counters[r] = 0;
        }

        // Only emptying the finest slot can change level; releasing a coarser request leaves it
        // alone.
        if (r == released.level && released.counters[r] == 0)
        {
            var next = released.NextRequestedAbove(r);
            if (next < 0)
            {
                mDict.Remove(key);
            }
            else
            {
                released.level = next;
            }
        }
    }

    protected override void Update()
    {
        foreach (var entry in mDict.Values)
        {
            if (entry.textureRef.TryGetTarget(out var texture) && entry.level != entry.levelSave)
            {
                entry.levelSave = entry.level;
                texture.requestedMipmapLevel = entry.level;
            }
        }
    }

    /// <summary>The requests of one texture.</summary>
    public sealed class TextureStreamingEntry(Texture2D texture)
    {
#pragma warning disable IDE1006
        /// <summary>
        /// Held weakly, so an entry does not keep its texture alive.
        /// </summary>
        public readonly WeakReference<Texture2D> textureRef = new(texture);
        public readonly int[] counters = new int[MaxLevel + 1];
        public int level;
        /// <summary>
        /// Starts at -1, which no level equals, so the first Update writes even level 0.
        /// </summary>
        public int levelSave = -1;
#pragma warning restore IDE1006

        internal int LowestRequested()
        {
            for (var i = 0; i <= MaxLevel; i++)
            {
                if (counters[i] > 0)
                {
                    return i;
                }
            }

            return MaxLevel;
        }

        /// <summary>
        /// Slots up to r are already empty when this is called; -1 means no request is left.
        /// </summary>
        internal int NextRequestedAbove(int r)
        {
            for (var i = r + 1; i <= MaxLevel; i++)
            {
                if (counters[i] > 0)
                {
                    return i;
                }
            }

            return -1;
        }
    }
}
