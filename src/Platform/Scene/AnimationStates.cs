namespace Platform.Scene;

/// <summary>Told when an animator enters or leaves a state (a clip). Called on the main thread, inside the animator's step.</summary>
public interface IAnimationStateListener
{
    void OnStateEnter(SceneObject animated, string state);
    void OnStateExit(SceneObject animated, string state);
}

/// <summary>
/// The listeners attached to the states of one animator. An animator calls <see cref="Enter"/> when
/// a clip starts and <see cref="Exit"/> when it ends, is stopped or is replaced by another.
/// </summary>
public sealed class AnimationStateListeners
{
    private readonly Dictionary<string, List<IAnimationStateListener>> _byState = new(StringComparer.Ordinal);

    public void Add(string state, IAnimationStateListener listener)
    {
        if (!_byState.TryGetValue(state, out var list)) _byState[state] = list = [];
        list.Add(listener);
    }

    public bool Remove(string state, IAnimationStateListener listener) =>
        _byState.TryGetValue(state, out var list) && list.Remove(listener);

    public void Enter(SceneObject animated, string state) => Call(animated, state, true);

    public void Exit(SceneObject animated, string state) => Call(animated, state, false);

    private void Call(SceneObject animated, string state, bool enter)
    {
        if (!_byState.TryGetValue(state, out var list) || list.Count == 0) return;
        foreach (var l in list.ToArray())
        {
            try
            {
                if (enter) l.OnStateEnter(animated, state);
                else l.OnStateExit(animated, state);
            }
            catch (Exception ex)
            {
                Log.Log.Error($"animation state {(enter ? "enter" : "exit")} '{state}' on '{animated.Path}' failed", ex);
            }
        }
    }
}
