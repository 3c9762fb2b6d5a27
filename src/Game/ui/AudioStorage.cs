/*
 * Resolves sound ids to clips for callers such as AudioMng. Default fills the soundSrcs array, and
 * Get copies it into dicSounds before answering from there. An id without an entry logs a warning
 * and yields null.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The sound table: clip per id, looked up through a map built on first use.</summary>
public sealed class AudioStorage
{
    public SoundSrc[] soundSrcs = Array.Empty<SoundSrc>();
    public readonly Dictionary<SoundId, AudioClip> dicSounds = new();

    public AudioClip? Get(SoundId id)
    {
        // An empty map is the only sign of "not built yet", so entries assigned to soundSrcs after
        // a successful build are ignored.
        if (dicSounds.Count == 0)
            foreach (var s in soundSrcs)
                if (!dicSounds.TryAdd(s.Id, s.SoundFile)) Log.Warning($"sound table names {s.Id} twice; the first clip is kept");
        if (dicSounds.TryGetValue(id, out var clip)) return clip;
        Log.Warning($"sound table has no clip for {id}");
        return null;
    }

    /// <summary>The shipped table under assets/sounds/.</summary>
    public static AudioStorage Default()
    {
        (SoundId, string)[] files =
        {
            (SoundId.BrickHit, "brick_hit"), (SoundId.BrickCrash, "brick_crash"), (SoundId.ButtonClick, "button_click"),
            (SoundId.Bgm, "bgm"), (SoundId.Win, "win"), (SoundId.Lose, "lose"), (SoundId.ItemBrickCrash, "item_crash"),
            (SoundId.Turn, "turn"),
        };
        var storage = new AudioStorage();
        var list = new List<SoundSrc>();
        foreach (var (id, name) in files)
        {
            string rel = $"sounds/{name}.wav";
            // A missing file is only reported: its entry is still added, so Get returns a clip for
            // it, not null.
            if (!Assets.Exists(rel)) Log.Warning($"sound \"{rel}\" not found; {id} stays silent");
            list.Add(new SoundSrc(id, new AudioClip(name, rel)));
        }
        storage.soundSrcs = list.ToArray();
        return storage;
    }
}
