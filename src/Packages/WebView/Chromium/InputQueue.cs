/*
 * Touches, wheel turns, keys and text become items in a list, and one background task sends them
 * to the browser session as DevTools protocol calls. Add either folds an item into the last one
 * waiting or appends it and releases the semaphore. RunAsync waits on that semaphore, removes the
 * first item and awaits SendAsync before it takes the next. The list is touched only under its own
 * lock. Dispose cancels the token, which ends the loop.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// Hands the window's input to the page one event at a time, in order. The browser answers an input event only
/// after the frame it lands in, so moves and wheel turns that pile up meanwhile are merged into the newest one
/// instead of queueing a frame each.
/// </summary>
internal sealed class InputQueue : IDisposable
{
    private readonly Func<BrowserSession?> _session;
    private readonly LinkedList<InputItem> _items = new();
    /// <summary>
    /// Released once for each appended item. A merge releases nothing, because the item it changes
    /// already has its release.
    /// </summary>
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();

    private abstract record InputItem;
    private sealed record TouchItem(WebTouchKind Kind, Vector2 Point) : InputItem;
    private sealed record WheelItem(Vector2 Point, Vector2 Delta) : InputItem;
    private sealed record KeyItem(WebKey Key) : InputItem;
    private sealed record TextItem(string Text) : InputItem;

    public InputQueue(Func<BrowserSession?> session)
    {
        _session = session;
        _ = Task.Run(RunAsync);
    }

    /// <summary>The page's zoom as the newest picture showed it; points on the picture are divided by it.</summary>
    public double PageScale
    {
        get => Volatile.Read(ref _pageScale);
        set => Volatile.Write(ref _pageScale, value);
    }

    private double _pageScale = 1;

    /// <summary>
    /// The point is divided by the zoom at the moment of queueing: 300 at a scale of 2 is stored as
    /// 150, and a later zoom change leaves it alone.
    /// </summary>
    public void Touch(WebTouchKind kind, Vector2 point) => Add(new TouchItem(kind, point / (float)PageScale));
    public void Wheel(Vector2 point, Vector2 delta) => Add(new WheelItem(point / (float)PageScale, delta));
    public void Key(WebKey key) => Add(new KeyItem(key));
    public void Text(string text) => Add(new TextItem(text));

    public void Dispose() => _stop.Cancel();

    private void Add(InputItem item)
    {
        lock (_items)
        {
            // Only the last item can absorb a new one, so input never moves ahead of a key or text
            // queued before it.
            InputItem? last = _items.Last?.Value;
            switch (item, last)
            {
                // A move holds an absolute position, so the newer one simply replaces it. Start
                // and End do not match here and keep their own items.
                case (TouchItem { Kind: WebTouchKind.Move }, TouchItem { Kind: WebTouchKind.Move }):
                    _items.Last!.Value = item;
                    return;
                // Wheel deltas are relative and must be summed: (0, 100) waiting plus (0, 100)
                // becomes (0, 200) at the newer point.
                case (WheelItem w, WheelItem earlier):
                    _items.Last!.Value = new WheelItem(w.Point, earlier.Delta + w.Delta);
                    return;
            }
            _items.AddLast(item);
        }
        _signal.Release();
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _signal.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            InputItem? item;
            // Removing the item before it is sent means input that arrives during the send starts
            // a new item instead of changing one already on its way.
            lock (_items)
            {
                if (_items.First is null) continue;
                item = _items.First.Value;
                _items.RemoveFirst();
            }
            // The item has left the list by now, so without a session it is dropped, not kept for
            // a later one.
            if (_session() is not { } session) continue;
            try
            {
                await SendAsync(session, item);
            }
            catch (CdpException e)
            {
                Engine.Log.Warning("web view: input was lost: " + e.Message);
            }
        }
    }

    private static async Task SendAsync(BrowserSession session, InputItem item)
    {
        switch (item)
        {
            case TouchItem t:
                var points = new JsonArray();
                // The protocol wants an empty point list for touchEnd. Otherwise the constant id
                // marks successive events as the same finger.
                if (t.Kind != WebTouchKind.End) points.Add(new JsonObject { ["x"] = t.Point.X, ["y"] = t.Point.Y, ["id"] = 0 });
                await session.Page("Input.dispatchTouchEvent", new JsonObject
                {
                    ["type"] = t.Kind switch { WebTouchKind.Start => "touchStart", WebTouchKind.Move => "touchMove", _ => "touchEnd" },
                    ["touchPoints"] = points,
                });
                break;
            case WheelItem w:
                await session.Page("Input.dispatchMouseEvent", new JsonObject
                {
                    ["type"] = "mouseWheel", ["x"] = w.Point.X, ["y"] = w.Point.Y, ["deltaX"] = w.Delta.X, ["deltaY"] = w.Delta.Y,
                });
                break;
            case TextItem text:
                await session.Page("Input.insertText", new JsonObject { ["text"] = text.Text });
                break;
            case KeyItem k:
                (string key, string code, int vk, string? typed) = KeyInfo(k.Key);
                // A key with text goes down as keyDown so the page receives its character;
                // rawKeyDown presses the key without typing anything.
                var down = new JsonObject { ["type"] = typed is null ? "rawKeyDown" : "keyDown", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = vk };
                if (typed is not null) down["text"] = typed;
                await session.Page("Input.dispatchKeyEvent", down);
                await session.Page("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = vk });
                break;
        }
    }

    /// <summary>
    /// PageDown is the default arm, so a new WebKey value needs its own arm or it is sent as
    /// PageDown.
    /// </summary>
    private static (string Key, string Code, int VirtualKey, string? Text) KeyInfo(WebKey key) => key switch
    {
        // Enter carries its character so forms submit as they do on a keyboard.
        WebKey.Enter => ("Enter", "Enter", 13, "\r"),
        WebKey.Tab => ("Tab", "Tab", 9, null),
        WebKey.Backspace => ("Backspace", "Backspace", 8, null),
        WebKey.Delete => ("Delete", "Delete", 46, null),
        WebKey.Escape => ("Escape", "Escape", 27, null),
        WebKey.Left => ("ArrowLeft", "ArrowLeft", 37, null),
        WebKey.Right => ("ArrowRight", "ArrowRight", 39, null),
        WebKey.Up => ("ArrowUp", "ArrowUp", 38, null),
        WebKey.Down => ("ArrowDown", "ArrowDown", 40, null),
        WebKey.Home => ("Home", "Home", 36, null),
        WebKey.End => ("End", "End", 35, null),
        WebKey.PageUp => ("PageUp", "PageUp", 33, null),
        _ => ("PageDown", "PageDown", 34, null),
    };
}
