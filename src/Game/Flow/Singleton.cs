using Engine;

namespace Game.Flow;

/// Base of a component type that must exist once. The first recorded instance stays; a later one
/// destroys its own object. Asking for the instance finds one in the loaded scenes, or makes one.
public abstract class Singleton<T> : Component where T : Component, new()
{
    protected static T? m_Instance;

    public static T Instance
    {
        get
        {
            if (Alive(m_Instance)) return m_Instance;
            m_Instance = FindObjectOfType<T>();
            if (m_Instance is null)
            {
                var go = new GameObject(typeof(T).Name);
                m_Instance = go.AddComponent<T>();
            }
            return m_Instance;
        }
    }

    protected override void Awake()
    {
        if (Alive(m_Instance) && !ReferenceEquals(m_Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        m_Instance = (T)(object)this;
    }
}
