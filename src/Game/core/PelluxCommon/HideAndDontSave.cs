/*
 * Gives a behaviour a separate scene object that lives only while the helper is enabled. Enabling
 * builds the object and passes it to ConfigureChild, where the mesh and rigid body variants add
 * their components. Each update copies the parent's layer onto it, and disabling or destroying
 * drops it through DestroyChild. The child and component properties are therefore null until the
 * first enable.
 */
using Pellux.PelluxCommon.Abstract;
using Pellux.PelluxCommon.Utils;
using Zorq.Engine;

namespace Pellux.PelluxCommon.Utils.HideAndDontSave
{
    /// <summary>A helper that owns a child object of its own, made when it is enabled and destroyed when it is disabled or destroyed.</summary>
    public abstract class AbstractHideAndDontSaveWrapper : PelluxBehaviourChild
    {
        protected GameObject? m_Child;

        public GameObject? child => m_Child;

        /// <summary>Passes update on, then gives the child the parent object's layer.</summary>
        protected override void UpdateHandler(PelluxBehaviour parent)
        {
            base.UpdateHandler(parent);
            SetLayer(parent.GameObject.Layer);
        }

        public void SetLayer(int layer)
        {
            // The reference can outlive the object if something else destroys it, so both checks
            // come before the write.
            if (m_Child != null && !m_Child.IsDestroyed) m_Child.Layer = layer;
        }

        protected override void EnableHandler(PelluxBehaviour parent)
        {
            base.EnableHandler(parent);
            InstantiateChild();
        }

        protected override void DisableHandler(PelluxBehaviour parent)
        {
            base.DisableHandler(parent);
            DestroyChild();
        }

        protected override void DestroyHandler(PelluxBehaviour parent)
        {
            base.DestroyHandler(parent);
            DestroyChild();
        }

        private void InstantiateChild()
        {
            // Enabling twice without a disable replaces the earlier child instead of leaving it in
            // the scene.
            DestroyChild();
            // GetType gives the concrete class, so a rigid body helper names its child
            // "RigidBodyWrapper-Child".
            m_Child = new GameObject(string.Format("{0}-Child", GetType().Name));
            ConfigureChild(m_Child);
        }

        protected virtual void ConfigureChild(GameObject child) { }

        /// <summary>
        /// Disable followed by destroy runs this twice; the second call finds null, which
        /// SafeDestroy skips.
        /// </summary>
        public virtual void DestroyChild()
        {
            ObjectUtils.SafeDestroy(m_Child);
            m_Child = null;
        }
    }

    /// <summary>A child object that draws a mesh of its own.</summary>
    public class MeshRendererWrapper : AbstractHideAndDontSaveWrapper
    {
        private Mesh? m_Mesh;
        private MeshFilter? m_MeshFilter;
        private MeshRenderer? m_MeshRenderer;

        public Mesh? mesh => m_Mesh;
        public MeshFilter? meshFilter => m_MeshFilter;
        public MeshRenderer? meshRenderer => m_MeshRenderer;

        protected override void ConfigureChild(GameObject child)
        {
            m_Mesh = new Mesh { Name = "MeshRendererWrapper" };
            m_MeshRenderer = child.AddComponent<MeshRenderer>();
            m_MeshFilter = child.AddComponent<MeshFilter>();
            m_MeshFilter.Mesh = m_Mesh;
        }

        /// <summary>
        /// InstantiateChild also comes through here before ConfigureChild, so these references are
        /// cleared first and then filled for the new child.
        /// </summary>
        public override void DestroyChild()
        {
            base.DestroyChild();
            m_Mesh = null;
            m_MeshFilter = null;
            m_MeshRenderer = null;
        }
    }
}

namespace Pellux.PelluxCommon.Utils.HideAndDontSave
{
    /// <summary>A child object carrying a rigid body of its own.</summary>
    public class RigidBodyWrapper : AbstractHideAndDontSaveWrapper
    {
        private Rigidbody? m_RigidBody;

        public Rigidbody? rigidBody => m_RigidBody;

        protected override void ConfigureChild(GameObject child) => m_RigidBody = child.AddComponent<Rigidbody>();
    }
}
