using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>What the backend draws of a scene, split as the scene keeps it.</summary>
public static class SceneDrawing
{
    extension(Scene scene)
    {
        /// <summary>The static meshes, in find order: what the backend batches (see <see cref="Scene.StaticRevision"/>).</summary>
        public KindView<MeshRenderer> StaticMeshes => new(scene.staticMeshes);

        /// <summary>Every other renderer, in find order: what the backend draws one by one each frame.</summary>
        public KindView<Renderer> DynamicRenderers => new(scene.dynamicRenderers);
    }
}
