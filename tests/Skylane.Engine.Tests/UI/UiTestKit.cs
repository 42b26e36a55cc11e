/*
 * Builds canvases, rects, images and buttons for interface tests and plays pointer input through a
 * HeadlessHost. The widget builders rest on MakeRect, while the pointer methods queue input and
 * then run a frame, so a caller can assert on the outcome as soon as they return.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

/// <summary>Small builders and pointer scripts for interface tests.</summary>
internal static class UiTestKit
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name, rect: true);
        Canvas c = go.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    public static GameObject MakeRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent, false);
        // The anchor is the parent's centre, so position is an offset from there and zero centres
        // the rect.
        go.RectTransform.SetAnchored(new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    public static Image MakeImage(string name, Transform parent, Vector2 position, Vector2 size)
    {
        GameObject go = MakeRect(name, parent, position, size);
        return go.AddComponent<Image>();
    }

    public static Button MakeButton(string name, Transform parent, Vector2 position, Vector2 size)
    {
        GameObject go = MakeRect(name, parent, position, size);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>A button that counts its clicks.</summary>
    public static Button MakeCountingButton(string name, Transform parent, Vector2 position, Vector2 size, Dictionary<string, int> clicks)
    {
        Button b = MakeButton(name, parent, position, size);
        // The entry must exist before the first click, because the increment reads it and a
        // missing key would throw. Reusing a name in one dictionary resets the count and shares
        // it.
        clicks[name] = 0;
        b.onClick.AddListener(() => clicks[name]++);
        return b;
    }

    public static void MouseDown(this HeadlessHost host, Vector2 screen)
    {
        // The move is queued ahead of the press so that the button goes down at the new position,
        // not the previous one.
        host.Input.QueueMouseMove(screen);
        host.Input.QueueMouseButton(true);
        host.RunFrame();
    }

    public static void MouseMoveTo(this HeadlessHost host, Vector2 screen)
    {
        host.Input.QueueMouseMove(screen);
        host.RunFrame();
    }

    public static void MouseUp(this HeadlessHost host, Vector2 screen)
    {
        host.Input.QueueMouseMove(screen);
        host.Input.QueueMouseButton(false);
        host.RunFrame();
    }

    /// <summary>
    /// Press and release take a frame each, so a tap moves the host on by two frames.
    /// </summary>
    public static void Tap(this HeadlessHost host, Vector2 screen)
    {
        host.MouseDown(screen);
        host.MouseUp(screen);
    }

    public static void Tap(this HeadlessHost host, Selectable widget) => host.Tap(widget.RectTransform.ScreenCenter);

    /// <summary>Screen position of a canvas point for the host's window (default 540×960, so half scale).</summary>
    public static Vector2 Screen(Canvas canvas, Vector2 canvasPoint) => canvas.CanvasToScreen(canvasPoint);
}
