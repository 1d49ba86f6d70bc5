using Pileup.Engine.Input;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Game.Shell;

/// <summary>
/// Keeps a hint's text on the keys the player bound: <see cref="Template"/> with "{steer}" standing for the
/// steering keys ("A / D", or the letters bound in the play options instead). Looked at whenever the hint is
/// shown and in every frame it is up; the text is made anew only when a binding changed.
/// </summary>
public sealed class KeyHint : Component
{
    public const string SteerPlaceholder = "{steer}";

    public string Template = "";

    private Label? _label;
    private Key _left, _right;
    private bool _filled;

    protected override void OnCreate() => _label = GetComponent<Label>();

    protected override void OnEnable() => Refresh();

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        if (_label is null)
            return;
        Key left = Input.Binding(KeyAction.Left), right = Input.Binding(KeyAction.Right);
        if (_filled && left == _left && right == _right)
            return;
        _filled = true;
        _left = left;
        _right = right;
        string text = Text(Template, Input);
        if (_label.Text != text)
            _label.Text = text;
    }

    /// <summary>The steering keys as the hints name them: "A / D" for the first bindings.</summary>
    public static string SteerKeys(InputState input) =>
        InputState.LetterOf(input.Binding(KeyAction.Left)) + " / " + InputState.LetterOf(input.Binding(KeyAction.Right));

    /// <summary>The template with its placeholders filled from the bindings now.</summary>
    public static string Text(string template, InputState input) =>
        template.Replace(SteerPlaceholder, SteerKeys(input), StringComparison.Ordinal);
}
