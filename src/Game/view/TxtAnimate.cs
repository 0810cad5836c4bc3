using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.View;

/// <summary>
/// Two small effects for on-screen texts. On a text's object: a fade-in that shrinks it from a large
/// scale to its final one, or a fade-out that grows it and then removes it. As a shared service:
/// making one object blink a number of times (<see cref="FlashText"/>), ending visible.
/// </summary>
public sealed class TxtAnimate : Component
{
    public float animSpeed;
    public float customStartScale;
    public float customFinalScale;
    public bool fadeIn;
    public bool fadeOut;
    Vector3 startScale;

    static SceneObject? flashObj;
    static float flashCountdown;
    static float txtFlashTime;
    public static TxtAnimate? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => SetStartSize();

    // A screen effect: it runs on the frame's real time, so a text made as the game pauses still settles.
    protected override void OnFrame() => Animate(Time.UnscaledDeltaTime);

    public void SetStartSize()
    {
        if (fadeIn) startScale = new Vector3(customStartScale != 0f ? customStartScale : 9f);
        if (fadeOut) startScale = new Vector3(customStartScale != 0f ? customStartScale : 0.1f);
        if (fadeIn || fadeOut) Transform.LocalScale = startScale;
    }

    public void Animate(float dt)
    {
        if (!fadeIn && !fadeOut) return;
        var s = Transform.LocalScale;
        if (fadeIn) FadeIn(s.X, s.Y, s.Z, dt);
        if (fadeOut) FadeOut(s.X, s.Y, s.Z, dt);
    }

    void FadeIn(float x, float y, float z, float dt)
    {
        float final = customFinalScale != 0f ? customFinalScale : 1f;
        var next = new Vector3(x - animSpeed * dt, y - animSpeed * dt, z - animSpeed * dt);
        if (next.X < final) next = new Vector3(final);
        if (x > final) Transform.LocalScale = next;
        else fadeIn = false;
    }

    void FadeOut(float x, float y, float z, float dt)
    {
        var next = new Vector3(x + animSpeed * dt, y + animSpeed * dt, z + animSpeed * dt);
        float limit = customFinalScale != 0f ? customFinalScale : 1.6f;
        if (x < limit) Transform.LocalScale = next;
        else Destroy(Owner);
    }

    /// <summary>Makes sure a blinking service exists in the loaded scenes.</summary>
    public static void CreateSelfInstance(Engine engine)
    {
        if (engine.FindFirst<TxtAnimate>() != null) return;
        var obj = engine.Scenes.Active.CreateObject("TxtAnimate");
        instance = obj.AddComponent<TxtAnimate>();
    }

    /// <summary>Makes <paramref name="obj"/> blink <paramref name="flashTime"/> times, 0.1 s apart; it ends visible.</summary>
    public static void FlashText(SceneObject obj, float flashTime)
    {
        CreateSelfInstance(obj.Engine);
        flashObj = obj;
        txtFlashTime = flashTime;
        flashCountdown = flashTime;
        if (instance != null && !instance.IsDestroyed) instance.CallRepeating(nameof(Flash), 0f, 0.1f);
    }

    public void Flash()
    {
        if (flashObj == null || flashObj.IsDestroyed)
        {
            CancelCall(nameof(Flash));
            return;
        }
        flashObj.SetActive(!flashObj.ActiveSelf);
        if (flashCountdown > 1f) flashCountdown -= 1f;
        else
        {
            flashCountdown = txtFlashTime;
            flashObj.SetActive(true);
            CancelCall(nameof(Flash));
        }
    }

    internal static void ResetStatics()
    {
        flashObj = null;
        flashCountdown = 0f;
        txtFlashTime = 0f;
        instance = null;
    }
}
