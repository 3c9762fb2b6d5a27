/*
 * Pairs a sound id with its clip in a read-only value filled by the constructor.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

public readonly struct SoundSrc
{
    private readonly AudioClip soundFile;
    private readonly SoundId soundId;
    public SoundSrc(SoundId id, AudioClip file) { soundId = id; soundFile = file; }
    public AudioClip SoundFile => soundFile;
    public SoundId Id => soundId;
}
