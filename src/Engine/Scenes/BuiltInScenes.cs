namespace Engine.Scenes;

/// <summary>The app's built-in scenes: made in code, registered by name in build order.</summary>
internal sealed class BuiltInScenes : ISceneSource
{
    readonly List<(string Name, Action<Scene> Build)> m_scenes = new();

    internal int Count => m_scenes.Count;

    internal string NameAt(int i) => m_scenes[i].Name;

    internal void Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0)
            throw new ArgumentException("a built-in scene named '" + name + "' is registered already", nameof(name));
        m_scenes.Add((name, build));
    }

    internal int IndexOf(string name)
    {
        // A loop, not FindIndex, whose code over the tuple is compiled at run time.
        for (var i = 0; i < m_scenes.Count; i++)
            if (m_scenes[i].Name == name)
                return i;
        return -1;
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    public IScenePreparation Prepare(string name) => new Preparation(m_scenes[IndexOf(name)].Build);

    internal void Clear() => m_scenes.Clear();

    sealed class Preparation : IScenePreparation
    {
        readonly Action<Scene> m_build;

        internal Preparation(Action<Scene> build) => m_build = build;

        public bool IsReady => true;

        public float Progress => 1f;

        public bool Build(Scene scene, double budgetSeconds)
        {
            m_build(scene);
            return true;
        }
    }
}
