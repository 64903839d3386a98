namespace Kestrel.Engine;

/// <summary>What stopping does to live particles: let them finish, or remove them at once.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }
