using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Tests.Menus;

/// <summary>
/// What a player would see as a broken layout on one canvas, from its last layout: two controls that overlap
/// (so a press may land on the wrong one), a label whose rectangle leaves its parent's, text that does not
/// fit its label, and text that runs over a control it does not belong to.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>Less than this much overlap (canvas units) is two edges touching.</summary>
    private const float Slack = 1f;

    public static List<string> Problems(Canvas canvas)
    {
        var controls = new List<Selectable>();
        var labels = new List<Label>();
        Collect(canvas.Transform, controls, labels);
        var problems = new List<string>();

        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (Related(a, b)) continue;
                var o = a.VisibleRect.Intersect(b.VisibleRect);
                if (o.Width > Slack && o.Height > Slack) problems.Add($"{canvas.Name}: {Path(a)} overlaps {Path(b)} by {o.Width:F0} × {o.Height:F0}");
            }

        foreach (var label in labels)
        {
            if (label.PlainText.Trim().Length == 0) continue;
            var parent = label.ParentElement!;
            var p = parent.Rect;
            var r = label.Rect;
            if (r.X < p.X - Slack || r.Y < p.Y - Slack || r.Right > p.Right + Slack || r.Bottom > p.Bottom + Slack)
                problems.Add($"{canvas.Name}: label {Path(label)} \"{Short(label)}\" at {r} runs outside its parent {Path(parent)} at {p}");

            var text = TextRect(label, out bool fits);
            if (!fits) problems.Add($"{canvas.Name}: the text \"{Short(label)}\" does not fit its label {Path(label)} at {r}");
            foreach (var c in controls)
            {
                if (IsAncestor(c, label) || IsAncestor(label, c)) continue;
                var o = text.Intersect(c.VisibleRect);
                if (o.Width > Slack && o.Height > Slack) problems.Add($"{canvas.Name}: the text \"{Short(label)}\" of {Path(label)} runs over {Path(c)}");
            }
        }
        return problems;
    }

    private static void Collect(Transform t, List<Selectable> controls, List<Label> labels)
    {
        foreach (var child in t.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            var e = go.GetComponent<UiElement>();
            if (e is Canvas) continue; // its own root, checked on its own
            if (e != null && e.Enabled)
            {
                // Scrolled out of its view: not on screen.
                bool seen = e.VisibleRect.Width > 0 && e.VisibleRect.Height > 0;
                if (e is Selectable s && seen) controls.Add(s);
                else if (e is Label l && seen) labels.Add(l);
            }
            Collect(child, controls, labels);
        }
    }

    /// <summary>Where the label's text is drawn and whether it fits (a shrinking label fits down to its smallest font).</summary>
    private static RectF TextRect(Label label, out bool fits)
    {
        var k = label.EffectiveScale.Y;
        var box = label.Rect.Inset(label.Padding * k);
        var size = label.TextSize * k;
        if (label.ShrinkToFit)
        {
            float f = MathF.Min(1f, MathF.Min(Fit(box.Width, size.X), Fit(box.Height, size.Y)));
            float font = MathF.Max(label.MinFontSize, label.FontSize * f);
            size *= font / label.FontSize;
        }
        fits = size.X <= box.Width + Slack && size.Y <= box.Height + Slack;
        int col = (int)label.Align % 3, row = (int)label.Align / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - size.X) / 2, _ => box.Right - size.X };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - size.Y) / 2, _ => box.Bottom - size.Y };
        return new RectF(x, y, size.X, size.Y);
    }

    private static float Fit(float room, float need) => need <= 0 ? 1f : room / need;

    private static bool Related(UiElement a, UiElement b) => IsAncestor(a, b) || IsAncestor(b, a);

    private static bool IsAncestor(UiElement a, UiElement b)
    {
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
            if (t == a.Transform) return true;
        return false;
    }

    private static string Path(UiElement e)
    {
        var names = new List<string>();
        for (var t = e.Transform; t != null && t.GameObject.GetComponent<Canvas>() == null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Short(Label l)
    {
        var s = l.PlainText.Replace("\n", " ");
        return s.Length > 40 ? s[..40] + "…" : s;
    }
}
