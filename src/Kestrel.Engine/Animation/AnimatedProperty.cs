/*
 * Writes one number into a scene object, chosen by a property name. Animation calls Set for each
 * curve each time it applies a clip, and a false result makes it log the curve once as skipped.
 * Set picks the component and handles colour, alpha and active itself; SetTransform handles the
 * vectors and uses With to replace one axis.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>The numbers an animation clip can drive, named "Component.property[.axis]".</summary>
internal static class AnimatedProperty
{
    /// <summary>
    /// Splits at the first dot: "Graphic.color.a" becomes "Graphic" and "color.a". Returns false
    /// for a name without a dot, an unknown name or a missing component.
    /// </summary>
    public static bool Set(SceneObject o, string property, float v)
    {
        int dot = property.IndexOf('.');
        if (dot < 0) return false;
        string comp = property[..dot], rest = property[(dot + 1)..];
        switch (comp)
        {
            case "Transform":
            case "RectTransform":
                return SetTransform(o.transform, rest, v);
            case "Graphic":
            case "Image":
            case "Text":
            case "RawImage":
                // The four names share one look-up of the Graphic base type, so "Text.color.r"
                // drives whichever Graphic is found on the object.
                if (o.GetComponent<Graphic>() is not { } g) return false;
                // The colour is read, changed in one channel and written back, which keeps the
                // other three; an unknown channel returns before the write.
                var c = g.color;
                switch (rest)
                {
                    case "color.r": c.r = v; break;
                    case "color.g": c.g = v; break;
                    case "color.b": c.b = v; break;
                    case "color.a": c.a = v; break;
                    default: return false;
                }
                g.color = c;
                return true;
            case "CanvasGroup":
                if (o.GetComponent<CanvasGroup>() is not { } cg || rest != "alpha") return false;
                cg.alpha = v;
                return true;
            case "SceneObject":
                if (rest != "active") return false;
                // A curve yields a number, so 0.5 and above means active and anything lower
                // inactive.
                o.SetActive(v >= 0.5f);
                return true;
        }
        return false;
    }

    static bool SetTransform(Transform t, string rest, float v)
    {
        int dot = rest.LastIndexOf('.');
        if (dot < 0) return false;
        string prop = rest[..dot], axis = rest[(dot + 1)..];
        var rt = t as RectTransform;
        switch (prop)
        {
            case "localPosition": t.localPosition = With(t.localPosition, axis, v, out var ok1); return ok1;
            case "localScale": t.localScale = With(t.localScale, axis, v, out var ok2); return ok2;
            case "localEulerAngles": t.localEulerAngles = With(t.localEulerAngles, axis, v, out var ok3); return ok3;
            // On a plain Transform the guard fails and the name ends in the false below.
            case "anchoredPosition" when rt is not null:
                // The 2D value is widened with z = 0 so that With can serve it, and the z is
                // dropped again on the way back.
                var p = With(new Vector3(rt.anchoredPosition, 0), axis, v, out var ok4);
                rt.anchoredPosition = new Vector2(p.X, p.Y);
                return ok4;
            case "sizeDelta" when rt is not null:
                var s = With(new Vector3(rt.sizeDelta, 0), axis, v, out var ok5);
                rt.sizeDelta = new Vector2(s.X, s.Y);
                return ok5;
        }
        return false;
    }

    /// <summary>
    /// The vector is passed by value, so the caller must store the result. An unknown axis returns
    /// it unchanged with ok false.
    /// </summary>
    static Vector3 With(Vector3 a, string axis, float v, out bool ok)
    {
        ok = true;
        switch (axis)
        {
            case "x": a.X = v; break;
            case "y": a.Y = v; break;
            case "z": a.Z = v; break;
            default: ok = false; break;
        }
        return a;
    }
}
