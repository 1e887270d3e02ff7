using System.Text;
using Platform.Log;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.devtests;

/// <summary>
/// Base of the developer test scenes: a few buttons that drive one manager, and a text log of what
/// was asked and what came back (newest line last). Each line also goes to the debug log. Main thread only.
/// </summary>
public abstract class devTestPanel : Component
{
    public const int c_MaxLines = 16;

    // scene-configured
    public Label? m_Log;

    private readonly List<string> m_Lines = [];

    public IReadOnlyList<string> lines => m_Lines;

    /// <summary>The test's name in the log.</summary>
    public abstract string testName { get; }

    public void log(string line)
    {
        Log.Info("developer test " + testName + ": " + line);
        m_Lines.Add(line);
        while (m_Lines.Count > c_MaxLines) m_Lines.RemoveAt(0);
        if (m_Log is not null) m_Log.Text = string.Join("\n", m_Lines);
    }

    public void clearLog()
    {
        m_Lines.Clear();
        if (m_Log is not null) m_Log.Text = "";
    }

    protected static string ok(bool done) => done ? "成功" : "失敗";

    /// <summary>Bytes as text where they are printable, else as hexadecimal.</summary>
    public static string show(byte[]? data)
    {
        if (data is null || data.Length == 0) return "（無資料）";
        var printable = data.All(b => b is >= 0x20 and < 0x7f or (byte)'\r' or (byte)'\n');
        if (printable) return "\"" + Encoding.ASCII.GetString(data).Replace("\r", "\\r").Replace("\n", "\\n") + "\"";
        return string.Join(" ", data.Select(b => b.ToString("X2")));
    }

    /// <summary>Called when the scene closes: releases what it opened.</summary>
    public virtual void close() { }

    protected override void OnDestroy() => close();
}
