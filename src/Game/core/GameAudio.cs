using System.Numerics;
using Engine;

namespace CaravanClash.Core;

/// <summary>
/// The game's sounds: the event names of the sound table ("content/audio/sounds.json"), loading the table into the
/// run's <see cref="AudioService"/> (<see cref="Device.Audio"/>), and playing an event from a place in the world.
/// The main player's events play at full level; other players' are quieter, and quieter still the farther they are
/// off screen. The random draws of the sound service are its own, so sounds never change a game.
/// </summary>
public static class GameAudio
{
    public const string TableFile = "audio/sounds.json";

    public const string EggSwallowed = "egg_swallowed";
    public const string CartAdded = "cart_added";
    public const string Merge = "merge";
    public const string ArrowReleased = "arrow_released";
    public const string ArrowHit = "arrow_hit";
    public const string CartDestroyed = "cart_destroyed";
    public const string ArcherFalling = "archer_falling";
    public const string PlayerKnockedOut = "player_knocked_out";
    public const string MainPlayerKnockedOut = "main_player_knocked_out";
    public const string CrownChanged = "crown_changed";
    public const string BattleStart = "battle_start";
    public const string TimerTick = "timer_tick";
    public const string Victory = "victory";
    public const string Defeat = "defeat";
    public const string CoinsCount = "coins_count";
    public const string LadderMove = "ladder_move";
    public const string UiClick = "ui_click";
    public const string UiSwitch = "ui_switch";

    public const string LobbyMusic = "lobby";
    public const string BattleMusic = "battle";

    /// <summary>Every event the game raises.</summary>
    public static readonly string[] Events =
    {
        EggSwallowed, CartAdded, Merge, ArrowReleased, ArrowHit, CartDestroyed, ArcherFalling, PlayerKnockedOut,
        MainPlayerKnockedOut, CrownChanged, BattleStart, TimerTick, Victory, Defeat, CoinsCount, LadderMove, UiClick, UiSwitch,
    };

    /// <summary>Level of another player's sound on screen, and the least it falls to far off screen.</summary>
    public const float OtherPlayerVolume = 0.55f, FarOffScreenVolume = 0.12f;

    /// <summary>How far outside the view (in view widths) a sound fades down to <see cref="FarOffScreenVolume"/>.</summary>
    public const float OffScreenFadeWidth = 0.6f;

    /// <summary>Each merged level raises the merge sound by this many semitones.</summary>
    public const float MergeSemitonesPerLevel = 2f;

    /// <summary>Reads the sound table into the run's audio service; problems are logged as content errors.</summary>
    public static void Load(AudioService audio)
    {
        var errors = new List<ContentError>();
        var table = SoundTable.Load(TableFile, errors);
        foreach (var e in errors) Log.Error(e.ToString());
        if (errors.Count == 0)
        {
            foreach (var name in Events)
                if (!table.Sounds.ContainsKey(name)) Log.Warning($"{TableFile}: field '$.sounds.{name}': missing, that event stays silent");
            foreach (var name in new[] { LobbyMusic, BattleMusic })
                if (!table.Music.ContainsKey(name)) Log.Warning($"{TableFile}: field '$.music.{name}': missing, no music there");
        }
        audio.Load(table);
    }

    /// <summary>A sound that belongs to no place (the interface, the round).</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f) => Device.Audio.Play(name, volume, pitch);

    /// <summary>A sound of a player's at <paramref name="position"/>.</summary>
    public static void PlayAt(string name, Vector3 position, bool mainPlayer, float pitch = 1f)
    {
        float volume = mainPlayer ? 1f : OtherPlayerVolume;
        float pan = 0.5f;
        var camera = Camera.Main;
        if (camera != null && !camera.IsDestroyed)
        {
            var v = camera.WorldToViewportPoint(position);
            // Outside the view by how much of its width (0 inside).
            float dx = MathF.Max(0f, MathF.Max(-v.X, v.X - 1f));
            float dy = MathF.Max(0f, MathF.Max(-v.Y, v.Y - 1f));
            float outside = v.Z < 0f ? OffScreenFadeWidth : MathF.Max(dx, dy);
            if (!mainPlayer && outside > 0f)
            {
                float t = Math.Clamp(outside / OffScreenFadeWidth, 0f, 1f);
                volume *= 1f - t * (1f - FarOffScreenVolume / OtherPlayerVolume);
            }
            // A gentle pan: sounds on the left lean left.
            if (float.IsFinite(v.X)) pan = 0.5f + 0.3f * (Math.Clamp(v.X, 0f, 1f) - 0.5f);
        }
        Device.Audio.Play(name, volume, pitch, pan);
    }

    /// <summary>The merge sound's pitch for a unit that reached <paramref name="level"/> (level 2 plays as recorded).</summary>
    public static float MergePitch(int level) => MathF.Pow(2f, MergeSemitonesPerLevel * Math.Clamp(level - 2, -4, 10) / 12f);

    /// <summary>The UI's click: every button plays it.</summary>
    public static void Click() => Device.Audio.Play(UiClick);

    /// <summary>A switch or a changed choice.</summary>
    public static void Switch() => Device.Audio.Play(UiSwitch);

    public static void PlayMusic(string name) => Device.Audio.PlayMusic(name);
}
