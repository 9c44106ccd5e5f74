using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Audio;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Controls;
using Engine.Video;

namespace Engine;

/// <summary>
/// The frame loop, the top of the engine: it calls every part below it and none calls it back. One call
/// of <see cref="Step"/> is one frame:
/// input, the physics steps the frame's time owes, updates, frame tasks, late updates, layout rebuild, graphic rebuild, render, end-of-frame
/// tasks, end-of-frame destruction and a pending scene load.
/// </summary>
public static class Game
{
    private static bool s_lastFocus = true;

    static Game()
    {
        // Bundles hold sound and video files; the kinds above the asset layer say how they are read.
        AssetBundle.RegisterReader(BundleAssetType.Sound, static (name, bytes) =>
        {
            var clip = AudioClip.Decode(bytes, name, out string? error);
            if (clip == null) Log.Warning($"audio clip '{name}' not read: {error}");
            else clip.FromBundle = true;
            return clip;
        });
        AssetBundle.RegisterReader(BundleAssetType.Movie, static (name, bytes) => new VideoClip(name, bytes));
    }

    public static IInputSource? InputSource { get; set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? ApplicationQuitting;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Runs after the behaviours' updates, before frame tasks (tweens and other engine systems).</summary>
    public static event Action? AfterUpdate;

    public static bool IsInFrame { get; private set; }

    public static void Step(float unscaledDeltaSeconds)
    {
        if (IsInFrame) throw new InvalidOperationException("Game.Step called from inside a frame");
        IsInFrame = true;
        try
        {
            Time.Advance(unscaledDeltaSeconds);
            Input.Poll(InputSource);
            Microphone.Update();
            if (Input.CloseRequested) Quit();
            if (Input.HasFocus != s_lastFocus)
            {
                s_lastFocus = Input.HasFocus;
                FocusChanged?.Invoke(s_lastFocus);
            }
            PlatformMessages.Deliver();

            World.RunStarts();
            while (Time.TryBeginFixedStep()) World.RunFixedUpdates();
            World.RunUpdates(late: false);
            Tweens.Update();
            Engine.Animations.AnimationSystem.Update();
            AfterUpdate?.Invoke();
            FrameTasks.Run(endOfFrame: false);
            World.RunStarts();
            World.RunUpdates(late: true);
            AudioMixer.Update(Time.UnscaledDeltaTime);

            UiFrame.RebuildLayouts();
            UiFrame.RebuildGraphics();
            RenderFrame.Render();

            FrameTasks.Run(endOfFrame: true);
            World.FlushDestroys();
            SceneManager.ApplyPending();
            Settings.SaveIfDue();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public static void SetPaused(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Asks the App to stop after this frame; raises <see cref="ApplicationQuitting"/> once.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { ApplicationQuitting?.Invoke(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        Settings.Save();
    }

    /// <summary>Clears every piece of engine state: scenes, tasks, time, input, screen. For tests and restarts.</summary>
    public static void Reset()
    {
        FrameTasks.Reset();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        MonotonicClock.UseReal();
        Determinism.Enabled = false;
        Determinism.Seed = 0;
        Input.Reset();
        Screen.Reset();
        Settings.Reset();
        QualitySettings.Reset();
        SystemInfo.Reset();
        Vibrator.Reset();
        PlatformMessages.Reset();
        Clipboard.Reset();
        Paths.Reset();
        Tweens.Reset();
        AudioMixer.Reset();
        Microphone.Reset();
        Microphone.Device = NoMicrophone.Instance;
        BuiltinResources.ClearCache();
        Camera.ResetAll();
        Renderer.ResetAll();
        Engine.Animations.AnimationSystem.Reset();
        Projector.ResetAll();
        VirtualCamera.ResetAll();
        Engine.Animations.AnimationInstancingMgr.ResetAll();
        Shader.ResetAll();
        ShaderGlobals.Reset();
        RenderSettings.Reset();
        PostProcessVolume.ResetAll();
        Engine.Physics.BoxCollider.ResetAll();
        UiFrame.Reset();
        RenderFrame.ResetOverlays();
        Selectable.ResetSelection();
        ResetHooks?.Invoke();
        InputSource = null;
        QuitRequested = false;
        ApplicationQuitting = null;
        FocusChanged = null;
        PauseChanged = null;
        AfterUpdate = null;
        s_lastFocus = true;
        IsInFrame = false;
    }

    /// <summary>Layers above the engine (the host) join the reset here; the engine's own parts are reset by the calls above.</summary>
    public static event Action? ResetHooks;
}
