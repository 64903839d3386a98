namespace Kestrel;

/// <summary>A reel's motion state, written by the reel driver in the game scripts.</summary>
public enum SpinStateType { None = 0, Run = 1, Pause = 2, Stop = 3, SpeedUp = 4, SpeedCut = 5, SpringBack = 6, Wait = 7 }
