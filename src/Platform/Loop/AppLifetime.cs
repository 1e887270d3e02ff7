namespace Platform.Loop;

/// <summary>The application's own end: a quit asked for by the program (not the window's close button).</summary>
public static class AppLifetime
{
    private static int s_quit;

    public static bool IsQuitRequested => Volatile.Read(ref s_quit) != 0;

    /// <summary>Raised once, on the thread that asked.</summary>
    public static event Action? QuitRequested;

    public static void RequestQuit()
    {
        if (Interlocked.Exchange(ref s_quit, 1) != 0) return;
        Log.Log.Info("application quit requested");
        QuitRequested?.Invoke();
    }

    public static void Reset()
    {
        Volatile.Write(ref s_quit, 0);
        QuitRequested = null;
    }
}
