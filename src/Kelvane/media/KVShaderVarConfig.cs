using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Shader;

/// <summary>
/// Shader variables given as text in the scene, converted once when the component is made, and set
/// on request on the material of the renderer on the same object (scenes trigger the requests, for
/// example from animation events). The values land in the material's shader properties, which the
/// window's renderer hands to the material's shader; headless they are only kept. Main thread only.
/// </summary>
public class KVShaderVarConfig : Component
{
    public enum SVC_FUN
    {
        COLOR = 0,
        FLOAT = 1,
        INT = 2,
        MATRIX = 3,
        PASS = 4,
        TEX_OFFSET = 5,
        TEX_SCALE = 6,
        VECTOR = 7,
        VECTOR_ALPHA = 8,
    }

    // scene-configured, of equal length
    public SVC_FUN[] m_FunMappings = [];
    public string[] m_FunPropertys = [];
    public string[]? m_FunParmeterStrings;

    public object?[] m_FunParmeters = [];

    private bool m_Converted;

    protected override void Awake() => convert();

    /// <summary>Converts the texts by their kinds (done on creation; again after the lists change).</summary>
    public void convert()
    {
        m_Converted = true;
        if (m_FunParmeterStrings is null) return;
        m_FunParmeters = new object?[m_FunParmeterStrings.Length];
        for (var i = 0; i < m_FunParmeterStrings.Length; i++)
        {
            var kind = i < m_FunMappings.Length ? m_FunMappings[i] : SVC_FUN.VECTOR_ALPHA;
            m_FunParmeters[i] = parse(kind, m_FunParmeterStrings[i]);
        }
    }

    private static float[] numbers(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => float.Parse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The typed value of a text; null for VECTOR_ALPHA and above, and for a text the kind cannot read.</summary>
    public static object? parse(SVC_FUN kind, string? text)
    {
        if (text is null) return null;
        try
        {
            switch (kind)
            {
                case SVC_FUN.COLOR:
                    {
                        var n = numbers(text);
                        return n.Length >= 3 ? new Color4(n[0], n[1], n[2], 1) : null;
                    }
                case SVC_FUN.FLOAT:
                    return numbers(text) is { Length: >= 1 } f ? f[0] : null;
                case SVC_FUN.INT:
                case SVC_FUN.PASS:
                    return int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                case SVC_FUN.MATRIX:
                    {
                        var t = text.Trim();
                        if (t == "identity") return Matrix4x4.Identity;
                        if (t == "zero") return new Matrix4x4();
                        var n = numbers(t);
                        if (n.Length < 10) return null;
                        return Matrix4x4.CreateScale(n[7], n[8], n[9])
                            * Matrix4x4.CreateFromQuaternion(new Quaternion(n[3], n[4], n[5], n[6]))
                            * Matrix4x4.CreateTranslation(n[0], n[1], n[2]);
                    }
                case SVC_FUN.TEX_OFFSET:
                case SVC_FUN.TEX_SCALE:
                    {
                        var n = numbers(text);
                        return n.Length >= 2 ? new Vector2(n[0], n[1]) : null;
                    }
                case SVC_FUN.VECTOR:
                    {
                        var n = numbers(text);
                        return n.Length >= 4 ? new Vector4(n[0], n[1], n[2], n[3]) : null;
                    }
                default:
                    return null;
            }
        }
        catch (FormatException)
        {
            return null;
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    /// <summary>Applies entry <paramref name="idx"/> to the material of the renderer on this object; false when nothing was set.</summary>
    public bool invokeFun(int idx)
    {
        if (!m_Converted) convert();
        var material = SceneObject.GetComponent<MeshRenderer>()?.Material;
        if (material is null || idx < 0 || idx >= m_FunParmeters.Length || idx >= m_FunMappings.Length) return false;
        var value = m_FunParmeters[idx];
        if (value is null) return false;
        var name = idx < m_FunPropertys.Length ? m_FunPropertys[idx] : "";
        var p = material.ShaderProperties;
        switch (m_FunMappings[idx])
        {
            case SVC_FUN.COLOR: p.SetColor(name, (Color4)value); return true;
            case SVC_FUN.FLOAT: p.SetFloat(name, (float)value); return true;
            case SVC_FUN.INT: p.SetInt(name, (int)value); return true;
            case SVC_FUN.MATRIX: p.SetMatrix(name, (Matrix4x4)value); return true;
            case SVC_FUN.PASS: material.Pass = (int)value; return true;
            case SVC_FUN.TEX_OFFSET: p.SetTextureOffset(name, (Vector2)value); return true;
            case SVC_FUN.TEX_SCALE: p.SetTextureScale(name, (Vector2)value); return true;
            case SVC_FUN.VECTOR: p.SetVector(name, (Vector4)value); return true;
            default: return false;
        }
    }
}

/// <summary>
/// Makes the animated transparency of the widgets below its object start from fully transparent
/// whenever the object is deactivated: alpha tweens and animators' alpha tracks start from 0 again.
/// </summary>
public class resetAlphas : Component
{
    public List<Widget> m_Alphas = [];
    private bool m_Collected;

    protected override void OnEnable()
    {
        if (m_Collected) return;
        m_Collected = true;
        var found = new HashSet<Widget>();
        foreach (var tween in SceneObject.GetComponentsInChildren<TweenAlpha>(true))
            foreach (var w in tween.SceneObject.GetComponents<Widget>()) { found.Add(w); break; }
        foreach (var animator in SceneObject.GetComponentsInChildren<UiAnimator>(true))
            foreach (var w in animator.AlphaTargets()) found.Add(w);
        m_Alphas = [.. found];
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
    }
}
