using Kestrel.Lua;

// Widgets and effects: light sweeps, ripples and tints, mesh images, particles and skeletal animation,
// with the engine types their operations take and give.
[assembly: LuaExport(
    typeof(Kestrel.ImageFlashEffect),
    typeof(Kestrel.ImageFlashEffect_new),
    typeof(Kestrel.ImageFlashType),
    typeof(Kestrel.LiuGuangCS),
    typeof(Kestrel.ImageEffect),
    typeof(Kestrel.WaterWaveEffect),
    typeof(Kestrel.WaveHelper),
    typeof(Kestrel.GrayCS),
    typeof(Kestrel.LightCircleEffect),
    typeof(Kestrel.MeshImage),
    typeof(Kestrel.CircleImage),
    typeof(Kestrel.ParticleSystemHelper),
    typeof(Kestrel.SkeletalGraphicHelper),
    typeof(Kestrel.SetEffectLoopTime),
    typeof(Kestrel.TrailRenderController),
    typeof(Kestrel.AnimationCurveHelper),
    typeof(Kestrel.Engine.ParticleSystem),
    typeof(Kestrel.Engine.AnimationCurve),
    typeof(Kestrel.Engine.Material))]
