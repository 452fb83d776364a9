namespace Gravonix.Game.State;

/// <summary>The daily reward as the menus last checked it.</summary>
public sealed class RewardState
{
    /// <summary>Rewards claimed before the next one (a copy of "dayno").</summary>
    public int RewardDayNo;
    /// <summary>A reward may be claimed now.</summary>
    public bool DailyRewardAvailable = true;
    /// <summary>Day of the year (1..366, the device's local date) at the last check.</summary>
    public int CurrentDayNo;
}

/// <summary>The settings panel's switches as they stand in this run.</summary>
public sealed class SoundState
{
    /// <summary>True while the sound is switched off.</summary>
    public bool issound;
    public bool ismusic;
}

/// <summary>What the level lists publish: whether free roam is offered, and the level last picked, per kind.</summary>
public sealed class LevelListState
{
    public bool DinoFreeMode, GorillaFreeMode, SnakeFreeMode;
    public int currentLevel, currentLevel_Two, currentLevel_Three;
}
