/// <summary>How everyone reaches the one <see cref="InputManager"/>; it is found or made on first use.</summary>
public sealed class InputProvider
{
    /// <summary>Template of the manager's object, made when no manager exists yet.</summary>
    public InputManager? _prefab;

    InputManager? _cachedInputManager;

    public InputManager? InputManager
    {
        get
        {
            if (_cachedInputManager.Exists()) return _cachedInputManager;
            _cachedInputManager = GameObject.FindFirst<InputManager>();
            if (_cachedInputManager.Exists()) return _cachedInputManager;
            if (!_prefab.Exists())
            {
                Log.Once("input.provider.noprefab", "InputProvider has no manager template; touch input is off.", LogLevel.Warning);
                return null;
            }
            _cachedInputManager = EngineObject.Instantiate(_prefab);
            GameObject.KeepAcrossLoads(_cachedInputManager.gameObject);
            return _cachedInputManager;
        }
    }

    public event Action<bool>? OnTouch
    {
        add => InputManager?.OnTouchEvent.Add(value);
        // Leaving never makes a manager: it may run while the scene is torn down.
        remove { if (_cachedInputManager.Exists()) _cachedInputManager.OnTouchEvent.Remove(value); }
    }

    public event Action<Vector3, float>? OnDrag
    {
        add => InputManager?.OnDragEvent.Add(value);
        remove { if (_cachedInputManager.Exists()) _cachedInputManager.OnDragEvent.Remove(value); }
    }
}
