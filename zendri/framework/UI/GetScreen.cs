using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.UI;

/// <summary>Finds the camera that layout helpers measure against, and the corners of an orthographic camera's view.</summary>
public static class GetScreen
{
    /// <summary>The main camera; else the first camera named "Main Camera"; else the first camera; null without one.</summary>
    public static Camera? FindCamera()
    {
        if (Camera.Main is { } main)
            return main;
        var all = ZendriHost.Current.FindObjectsOfType<Camera>();
        foreach (var c in all)
            if (c.Name == "Main Camera")
                return c;
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The lower-left corner of the camera's view in world units, at the camera's depth.</summary>
    public static Vector3 MinWorld(Camera cam)
    {
        var p = cam.Transform.Position;
        return new Vector3(p.X - cam.OrthographicSize * cam.Aspect, p.Y - cam.OrthographicSize, p.Z);
    }

    /// <summary>The upper-right corner of the camera's view in world units, at the camera's depth.</summary>
    public static Vector3 MaxWorld(Camera cam)
    {
        var p = cam.Transform.Position;
        return new Vector3(p.X + cam.OrthographicSize * cam.Aspect, p.Y + cam.OrthographicSize, p.Z);
    }
}
