namespace Ironvale.Platform.Engine;

// Destroying objects, at once or at the end of a frame, and loading scenes, which destroys the last one.
public sealed partial class World
{
    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj is Transform) { Log.Write(LogLevel.Warning, "A transform cannot be destroyed; destroy its object."); return; }
        if (delay > 0f) delayedDestroys.Add((Clock.time + delay, obj));
        else destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            float now = Clock.time;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                if (delayedDestroys[i].Due <= now)
                {
                    destroyQueue.Add(delayedDestroys[i].Target);
                    delayedDestroys.RemoveAt(i--);
                }
            }
        }
        // OnDestroy may destroy more: keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    /// <summary>Removes an object at once, with its OnDisable and OnDestroy callbacks.</summary>
    public void DestroyImmediate(EngineObject obj) => Run(() => DestroyNow(obj));

    private void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (go.activeInHierarchyFlag)
                {
                    go.activeSelfFlag = false;
                    Refresh(go); // OnDisable below
                }
                DestroyTree(go);
                go.transform.DetachFromParent();
                objectsNeedPurge = true;
                break;
            case Component c:
                if (c is Behaviour b && b.live) Disable(b);
                if (c.awakened) SafeOnDestroy(c);
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                MarkCallbacksRemoved();
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.awakened) SafeOnDestroy(c);
            c.destroyed = true;
        }
        go.destroyed = true;
        foreach (var child in go.transform.children.ToArray())
            DestroyTree(child.gameObject);
        MarkCallbacksRemoved();
    }

    private void SafeOnDestroy(Component c)
    {
        try { c.OnDestroy(); }
        catch (Exception e) { Report(c, "OnDestroy", e); }
    }

    private void MarkCallbacksRemoved()
    {
        updaters.MarkRemoved();
        fixedUpdaters.MarkRemoved();
        lateUpdaters.MarkRemoved();
    }

    // ---- scenes ----

    /// <summary>Loads a registered scene at the end of the current frame; an unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Write(LogLevel.Error, $"Scene '{name}' is not registered");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now, outside a frame (start-up and tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Write(LogLevel.Error, $"Scene '{name}' is not registered");
            return;
        }
        Run(() => BuildScene(name));
    }

    public bool IsSceneLoadPending => pendingScene != null;

    private void BuildScene(string name)
    {
        foreach (var go in objects.ToArray())
        {
            if (go.destroyed || go.transform.parent != null || go.dontDestroyOnLoad) continue;
            DestroyNow(go);
        }
        ProcessDestroys();
        objects.RemoveAll(o => o.destroyed);
        delayedDestroys.RemoveAll(d => d.Target.destroyed);
        activeSceneName = name;
        SceneGeneration++;
        RenderSettings = new RenderSettings();
        BeginBuild();
        try { Content.SceneBuilder(name)!(this); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"Scene '{name}' failed to build: {e}"); }
        finally { EndBuild(); }
        foreach (var s in systemPhases)
        {
            var sys = s;
            Guard(() => sys.SceneLoaded(name));
        }
    }
}
