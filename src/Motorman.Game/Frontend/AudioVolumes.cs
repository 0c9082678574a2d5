namespace Motorman.Frontend;

/// <summary>The player's volumes: the master "sound1" over the whole mix, "effectsVolume" over the game's effects.</summary>
public static class AudioVolumes
{
    public const string MasterKey = "sound1";
    public const string EffectsKey = "effectsVolume";

    public static float master => Prefs.GetFloat(MasterKey, 0f);
    public static float effects => SettingsKeys.GetFloat(Prefs.Store, EffectsKey);

    /// <summary>The effects' gain on the current runtime's mixer.</summary>
    public static void ApplyEffects()
    {
        var rt = EngineRuntime.Current;
        if (rt != null) AudioMixer.Of(rt).effectsVolume = effects;
    }

    /// <summary>Both volumes on the mixer now (the menus, where nothing is paused or loading).</summary>
    public static void ApplyAll()
    {
        AudioListener.volume = master;
        Game.masterVolume = master;
        ApplyEffects();
    }

    public static void SetMaster(float v)
    {
        Prefs.SetFloat(MasterKey, Math.Clamp(v, 0f, 1f));
        ApplyAll();
    }

    public static void SetEffects(float v)
    {
        Prefs.SetFloat(EffectsKey, Math.Clamp(v, 0f, 1f));
        ApplyAll();
    }
}
