using Velmo.Engine.Core;

namespace Velmo.InGame;

/// <summary>Holds the templates a scene built for its pools and removes them with the scene, so reloads do not pile them up.</summary>
public class TemplateOwner : Component
{
    public List<SceneObject> templates = new();

    protected override void OnDestroy()
    {
        foreach (var template in templates)
        {
            SceneObject.Destroy(template);
        }

        templates.Clear();
    }
}
