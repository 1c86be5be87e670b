using System.Numerics;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>A user's hands on the real window: the pointer, the button and the keys, through XTest.</summary>
internal sealed class Hands(LoginRig app, RaylibBackend window, XTest x)
{
    private void Frames(int n = 6)
    {
        for (int i = 0; i < n; i++)
        {
            Thread.Sleep(8);
            app.runtime.RunFrame();
        }
    }

    /// <summary>Moves the pointer to a logical point of the window (origin bottom-left) and clicks.</summary>
    public void ClickAt(Vector2 p)
    {
        Raylib_cs.Raylib.SetWindowFocused();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var s = window.Screen;
        x.MoveTo((int)(origin.X + p.X * s.DpiScale), (int)(origin.Y + (s.Height - p.Y) * s.DpiScale));
        Frames(3);
        x.Button(1, true);
        Frames(2);
        x.Button(1, false);
        Frames();
    }

    public void Click(UiObject o)
    {
        o.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(o);
        Frames(3);
        var r = o.worldRect;
        ClickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public void Click(Component c) => Click(c.gameObject);

    public void Key(uint keysym)
    {
        x.Press(keysym);
        Frames();
    }

    /// <summary>Types one key per frame, as a person does.</summary>
    public void Type(string text)
    {
        foreach (var ch in text)
        {
            x.Press(ch);
            Frames(2);
        }
        Frames();
    }

    public void Shot(string folder, string name)
    {
        Frames();
        var path = Path.Combine(folder, name);
        File.Delete(path);
        window.RequestScreenshot(path);
        app.PumpUntil(() => File.Exists(path), name);
    }
}
