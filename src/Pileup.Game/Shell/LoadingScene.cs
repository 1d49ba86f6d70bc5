using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Backend;

namespace Pileup.Game.Shell;

/// <summary>
/// The loading screen's moving parts: the progress bar shows the load's percentage, the title breathes gently and the
/// bar's highlight sweeps while the game waits (for the connection or the backend).
/// </summary>
public sealed class LoadingScene : Component
{
    public UiImage? ProgressFill;
    public UiRect? ProgressGlow;
    public UiRect? Title;
    public float BarWidth = 520f;

    private float _shown;
    private float _target;
    private float _t;

    public float Progress => _target;

    public void SetProgress(float progress) => _target = Math.Clamp(progress, 0f, 1f);

    /// <summary>The bar's fill for a progress: the shown percentage, as a fraction.</summary>
    internal static float Shown(float progress) => AuthenticationManager.Percent(Math.Clamp(progress, 0f, 1f)) / 100f;

    protected override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        // The bar shows the percentage the text shows (whole percents, halves to even), so the two agree.
        _shown = Shown(_target);
        if (ProgressFill is not null)
            ProgressFill.FillAmount = _shown;
        if (ProgressGlow is not null)
        {
            // A highlight that runs along the filled part only; hidden while the bar is nearly empty.
            float filled = (BarWidth - 6f) * _shown;
            bool visible = filled > 60f;
            ProgressGlow.AnimAlpha = visible ? 1f : 0f;
            if (visible)
            {
                float sweep = (_t * 0.7f) % 1f;
                ProgressGlow.Position = new System.Numerics.Vector2(3f + 18f + sweep * (filled - 36f), 0);
            }
        }
        if (Title is not null)
            Title.AnimScale = 1f + 0.015f * MathF.Sin(_t * 2.2f);
    }
}
