using System.Numerics;
using Pellux.PelluxCommon.API;
using Zorq.Engine;

namespace Pellux.PelluxCommon.PropertyAttributes
{
    /// <summary>Base of the editor property attributes: reset, enable and destroy hooks.</summary>
    public abstract class PelluxPropertyAttribute : IRecyclable
    {
        public virtual void Reset() { }
        public virtual void Enable() { }
        public virtual PelluxPropertyAttribute? Destroy() => null;

        /// <summary>A new attribute, enabled.</summary>
        public static T CreateInstance<T>() where T : PelluxPropertyAttribute, new()
        {
            var a = new T();
            a.Enable();
            return a;
        }

        /// <summary>Makes <paramref name="target"/> when it is empty (true then); enables it in both cases.</summary>
        public static bool CreateInstance<T>(ref T? target) where T : PelluxPropertyAttribute, new()
        {
            bool created = target is null;
            target ??= new T();
            target.Enable();
            return created;
        }

        /// <summary>Nothing for an empty attribute; otherwise what its <see cref="Destroy()"/> gives back when that is a <typeparamref name="T"/>.</summary>
        public static T? Destroy<T>(T? attribute) where T : PelluxPropertyAttribute
            => attribute is null ? null : attribute.Destroy() as T;
    }

    /// <summary>A vector attribute that can be locked; a change of the lock is announced before it is stored.</summary>
    public abstract class AbstractVector3Attribute : PelluxPropertyAttribute
    {
        private bool m_Locked;

        public bool locked
        {
            get => m_Locked;
            set
            {
                if (value == m_Locked) return;
                OnLockedChanged();
                m_Locked = value;
            }
        }

        protected abstract void OnLockedChanged();
    }

    /// <summary>A named frame range of an animation.</summary>
    public sealed class AnimationFramePair(string name, int startFrame, int endFrame) : PelluxPropertyAttribute
    {
        private readonly string m_Name = name;
        private readonly int m_StartFrame = startFrame, m_EndFrame = endFrame;

        public AnimationFramePair() : this("", 0, 0) { }

        public string name => m_Name;
        public int startFrame => m_StartFrame;
        public int endFrame => m_EndFrame;
    }

    /// <summary>Three axis switches (true: the axis passes through) that lock vectors and rotations.</summary>
    public sealed class AxisStateAttribute : PelluxPropertyAttribute
    {
        private bool m_XState, m_YState, m_ZState;

        public bool xState { get => m_XState; set => m_XState = value; }
        public bool yState { get => m_YState; set => m_YState = value; }
        public bool zState { get => m_ZState; set => m_ZState = value; }

        public void SetStates(bool state) => SetStates(state, state, state);
        public void SetStates(bool x, bool y, bool z) { m_XState = x; m_YState = y; m_ZState = z; }

        public Vector3 LockVector(Vector3 v) => LockVector(v, false);

        /// <summary>Each component becomes 0 where its axis state equals <paramref name="invertStates"/>.</summary>
        public Vector3 LockVector(Vector3 v, bool invertStates)
            => new(m_XState == invertStates ? 0f : v.X, m_YState == invertStates ? 0f : v.Y, m_ZState == invertStates ? 0f : v.Z);

        /// <summary>Each component from <paramref name="v"/> where its state is true, else from <paramref name="lockPosition"/>.</summary>
        public Vector3 LockVector(Vector3 v, Vector3 lockPosition)
            => new(m_XState ? v.X : lockPosition.X, m_YState ? v.Y : lockPosition.Y, m_ZState ? v.Z : lockPosition.Z);

        /// <summary>Each component from <paramref name="lockPosition"/> where its state equals <paramref name="invertStates"/>, else from <paramref name="v"/>.</summary>
        public Vector3 LockVector(Vector3 v, Vector3 lockPosition, bool invertStates)
            => new(m_XState == invertStates ? lockPosition.X : v.X, m_YState == invertStates ? lockPosition.Y : v.Y, m_ZState == invertStates ? lockPosition.Z : v.Z);

        public Quaternion LockQuaternion(Quaternion q) => LockQuaternion(q, false);

        /// <summary>The rotation with the Euler angle of every axis whose state equals <paramref name="invertStates"/> set to 0.</summary>
        public Quaternion LockQuaternion(Quaternion q, bool invertStates)
        {
            if (m_XState != invertStates && m_YState != invertStates && m_ZState != invertStates) return q;
            var e = Wrap(MathUtil.ToEuler(q));
            return MathUtil.FromEuler(m_XState == invertStates ? 0f : e.X, m_YState == invertStates ? 0f : e.Y, m_ZState == invertStates ? 0f : e.Z);
        }

        /// <summary>The rotation whose angle on each axis comes from <paramref name="q"/> where the state is true, else from <paramref name="lockRotation"/>.</summary>
        public Quaternion LockQuaternion(Quaternion q, Quaternion lockRotation)
        {
            if (m_XState && m_YState && m_ZState) return q;
            var e = Wrap(MathUtil.ToEuler(q));
            var l = Wrap(MathUtil.ToEuler(lockRotation));
            return MathUtil.FromEuler(m_XState ? e.X : l.X, m_YState ? e.Y : l.Y, m_ZState ? e.Z : l.Z);
        }

        private static Vector3 Wrap(Vector3 e) => new(MathUtil.Repeat(e.X, 360f), MathUtil.Repeat(e.Y, 360f), MathUtil.Repeat(e.Z, 360f));
    }

    /// <summary>A reference to a scene by index and name.</summary>
    public sealed class SceneAttribute : PelluxPropertyAttribute
    {
        private string m_Guid = "";
        private int m_Index;
        private string m_Name = "";

        public string guid { get => m_Guid; set => m_Guid = value; }
        public int index { get => m_Index; set => m_Index = value; }
        public string name { get => m_Name; set => m_Name = value; }
    }
}

namespace Pellux.PelluxCommon.PropertyAttributes.InputAttributes
{
    public abstract class AbstractInputAttribute : PelluxPropertyAttribute;

    /// <summary>An input read by the name of an axis or button.</summary>
    public abstract class AbstractNamedInputAttribute(string input) : AbstractInputAttribute
    {
        private readonly string m_Input = input;
        public string input => m_Input;
    }

    public sealed class AxisInputAttribute(string input) : AbstractNamedInputAttribute(input)
    {
        /// <summary>The axis value (the engine's axes are not smoothed, so it equals the raw value).</summary>
        public float GetAxis() => Input.GetAxis(input);
        public float GetAxisRaw() => Input.GetAxis(input);
    }

    public sealed class ButtonInputAttribute(string input) : AbstractNamedInputAttribute(input)
    {
        public bool GetButton() => Input.GetButton(input);
        public bool GetButtonDown() => Input.GetButtonDown(input);
        public bool GetButtonUp() => Input.GetButtonUp(input);
    }

    public sealed class MouseButtonInputAttribute : AbstractInputAttribute
    {
        public enum Buttons { Left = 0, Right = 1, Middle = 2 }

        private Buttons m_Input;
        public Buttons input { get => m_Input; set => m_Input = value; }

        public bool GetButton() => Input.GetMouseButton((int)m_Input);
        public bool GetButtonDown() => Input.GetMouseButtonDown((int)m_Input);
        public bool GetButtonUp() => Input.GetMouseButtonUp((int)m_Input);
    }
}
