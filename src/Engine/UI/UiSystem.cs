using System.Collections.Concurrent;
using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>
/// The scene's widget input: it takes the window's (or a test's) input events, keeps the touches of the frame,
/// routes presses to widgets under the pointer and keys to the focused text field.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly Dictionary<int, Selectable> _pressed = new();
    private readonly List<Touch> _touches = new();

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>Window size in pixels. The headless host keeps it at the reference resolution.</summary>
    public Vector2 ScreenSize { get; set; } = Canvas.DefaultReferenceResolution;

    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    public TextInput? Focused { get; private set; }

    /// <summary>
    /// The surface that takes typed text and keys while no text field has the focus: the last one pressed, until a
    /// press lands elsewhere.
    /// </summary>
    public TouchSurface? KeyboardSurface { get; private set; }

    /// <summary>Fingers down (or lifted) in this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Canvases in draw order: lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Keys that no text field took, such as Escape or Backspace outside a field (the web view's back).</summary>
    public UiEvent<Key> UnhandledKey { get; } = new();

    /// <summary>
    /// Enter or Escape pressed in a text field, raised after the field's end of editing: what a form does next
    /// (submit, go back) sees the field's final text.
    /// </summary>
    public UiEvent<Key> FieldKey { get; } = new();

    /// <summary>Queues input for the next frame. Callable from any thread.</summary>
    public void Post(InputEvent e) => _queue.Enqueue(e);

    public void Focus(TextInput input)
    {
        if (Focused == input) return;
        Unfocus();
        KeyboardSurface = null;
        Focused = input;
        input.IsFocused = true;
    }

    /// <summary>
    /// Hands the keys to <paramref name="surface"/> (null: to no one) as if it had been pressed: a sheet that opens
    /// over the widget last pressed takes them, so its Escape closes it instead of acting on what is underneath.
    /// </summary>
    public void GiveKeys(TouchSurface? surface)
    {
        Unfocus();
        KeyboardSurface = surface;
    }

    /// <summary>Takes the focus from the focused field, which reports the end of editing.</summary>
    public void Unfocus()
    {
        if (Focused is not { } input) return;
        Focused = null;
        input.IsFocused = false;
        input.RaiseEndEdit();
    }

    /// <summary>The widget a press at <paramref name="screen"/> reaches, and the canvas point under it.</summary>
    public (Selectable? Target, Graphic? Hit, Vector2 CanvasPoint) HitTest(Vector2 screen)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            Canvas canvas = _canvases[c];
            Vector2 point = canvas.ScreenToCanvas(screen);
            if (HitTree(canvas.Object, point) is { } hit)
            {
                Selectable? target = null;
                for (SceneObject? o = hit.Object; o is not null && target is null; o = o.Parent)
                    target = o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s ? s : null;
                return (target, hit, point);
            }
        }
        return (null, null, default);
    }

    /// <summary>Sizes every fitted widget; the hosts call it after each frame, before drawing.</summary>
    public void RebuildLayouts()
    {
        foreach (Canvas canvas in _canvases) Layout.Rebuild(canvas.Object);
    }

    internal void Register(Canvas canvas)
    {
        _canvases.Add(canvas);
        // Stable: equal orders keep the order the canvases appeared in.
        var ordered = _canvases.OrderBy(c => c.SortOrder).ToList();
        _canvases.Clear();
        _canvases.AddRange(ordered);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void ProcessInput()
    {
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Phase == TouchPhase.Ended) _touches.RemoveAt(i);
            else _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
        }
        while (_queue.TryDequeue(out InputEvent e))
        {
            // Widget listeners are the scene's callbacks like any life event: in Log mode a failing one is
            // logged and the rest of the input and of the frame still run.
            try
            {
                Dispatch(e);
            }
            catch (Exception error) when (_scene.CatchErrors)
            {
                Log.Error($"a listener of {e.Kind} input failed: {error}");
            }
        }
        Focused?.KeepCaretVisible(TextMeasurer);
    }

    private void Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerDown(e.Finger, e.Position); break;
            case InputEventKind.PointerMove: PointerMove(e.Finger, e.Position); break;
            case InputEventKind.PointerUp: PointerUp(e.Finger, e.Position); break;
            case InputEventKind.Text: TextTyped(e.Text ?? ""); break;
            case InputEventKind.Key: KeyPressed(e.Key); break;
            case InputEventKind.Wheel: Wheel(e.Position, e.Delta); break;
        }
    }

    private void PointerDown(int finger, Vector2 position)
    {
        SetTouch(finger, position, TouchPhase.Began);
        (Selectable? target, _, Vector2 point) = HitTest(position);
        if (Focused is not null && target != Focused) Unfocus();
        KeyboardSurface = target as TouchSurface is { Interactable: true } surface ? surface : null;
        if (target is null || !target.Interactable) return;
        _pressed[finger] = target;
        target.IsPressed = true;
        target.PointerDown(point);
    }

    private void PointerMove(int finger, Vector2 position)
    {
        SetTouch(finger, position, TouchPhase.Moved);
        if (_pressed.TryGetValue(finger, out Selectable? target) && target.Rect?.Canvas is { } canvas)
            target.PointerDrag(canvas.ScreenToCanvas(position));
    }

    private void PointerUp(int finger, Vector2 position)
    {
        SetTouch(finger, position, TouchPhase.Ended);
        if (!_pressed.Remove(finger, out Selectable? target)) return;
        target.IsPressed = false;
        if (!target.IsActiveAndEnabled || !target.Interactable) return;
        (Selectable? under, _, Vector2 point) = HitTest(position);
        target.PointerUp(point, inside: under == target);
    }

    private void TextTyped(string text)
    {
        if (Focused is { } input) input.Insert(text);
        else if (KeyboardSurface is { IsActiveAndEnabled: true } surface) surface.Typed.Invoke(text);
    }

    private void Wheel(Vector2 position, Vector2 steps)
    {
        (Selectable? target, _, Vector2 point) = HitTest(position);
        if (target is TouchSurface { Interactable: true } surface) surface.Scrolled.Invoke(new TouchSurface.Scroll(point, steps));
    }

    private void KeyPressed(Key key)
    {
        if (Focused is not { } input)
        {
            if (KeyboardSurface is { IsActiveAndEnabled: true } surface)
            {
                surface.KeyPressed.Invoke(key);
                return;
            }
            // Tab with no field focused starts the round at the first field (Shift+Tab at the last).
            if (key is Key.Tab or Key.BackTab && FocusableFields() is { Count: > 0 } fields)
            {
                Focus(key == Key.Tab ? fields[0] : fields[^1], atEnd: true);
                return;
            }
            UnhandledKey.Invoke(key);
            return;
        }
        switch (key)
        {
            case Key.Backspace: input.Backspace(); break;
            case Key.Delete: input.Delete(); break;
            case Key.Left: input.MoveCaret(input.CaretPosition - 1); break;
            case Key.Right: input.MoveCaret(input.CaretPosition + 1); break;
            case Key.Home: input.MoveCaret(0); break;
            case Key.End: input.MoveCaret(input.Text.Length); break;
            case Key.Enter:
            case Key.Escape:
                Unfocus();
                FieldKey.Invoke(key);
                break;
            case Key.Tab:
                FocusStep(input, +1);
                break;
            case Key.BackTab:
                FocusStep(input, -1);
                break;
        }
    }

    /// <summary>Moves the focus to the next (or previous) field in tree order, round the end.</summary>
    private void FocusStep(TextInput current, int step)
    {
        List<TextInput> inputs = FocusableFields();
        int at = inputs.IndexOf(current);
        if (at < 0 && inputs.Count > 0)
        {
            // The focused field was covered since it took the focus: start the round again.
            Focus(step > 0 ? inputs[0] : inputs[^1], atEnd: true);
            return;
        }
        if (inputs.Count <= 1)
        {
            Unfocus();
            return;
        }
        Focus(inputs[(at + step + inputs.Count) % inputs.Count], atEnd: true);
    }

    private void Focus(TextInput input, bool atEnd)
    {
        Focus(input);
        if (atEnd) input.MoveCaret(input.Text.Length);
    }

    /// <summary>
    /// The fields a click could reach, in tree order: a field under a panel or a dialog is out of the round, as it is
    /// out of the pointer's reach.
    /// </summary>
    private List<TextInput> FocusableFields()
    {
        var inputs = new List<TextInput>();
        foreach (Canvas canvas in _canvases) canvas.Object.GetComponentsInChildren(inputs);
        inputs.RemoveAll(i => !i.IsActiveAndEnabled || !i.Interactable || !Reachable(i));
        return inputs;
    }

    private bool Reachable(TextInput input) =>
        input.Rect is { Canvas: { } canvas } rect && HitTest(canvas.CanvasToScreen(rect.CanvasRect.Center)).Target == input;

    private void SetTouch(int finger, Vector2 position, TouchPhase phase)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Finger != finger) continue;
            Touch old = _touches[i];
            // A finger that went down this frame stays "began" until the next frame, even if it moved.
            TouchPhase kept = old.Phase == TouchPhase.Began && phase == TouchPhase.Moved ? TouchPhase.Began : phase;
            _touches[i] = new Touch(finger, position, old.Delta + (position - old.Position), kept);
            return;
        }
        _touches.Add(new Touch(finger, position, Vector2.Zero, phase));
    }

    private static Graphic? HitTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy) return null;
        // Children draw over their parent, later siblings over earlier ones: test in the reverse order.
        for (int i = obj.ChildCount - 1; i >= 0; i--)
            if (HitTree(obj.GetChild(i), point) is { } hit) return hit;
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.Rect is { } rect && rect.CanvasRect.Contains(point))
                return g;
        return null;
    }
}
