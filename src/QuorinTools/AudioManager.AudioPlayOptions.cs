using System.Numerics;
using Switchback.Engine;

namespace QuorinTools;

public sealed partial class AudioManager
{
    /// <summary>How <see cref="Play"/> sets up a sound. Public fields, defaults as constructed.</summary>
    public class AudioPlayOptions
    {
        /// <summary>World position of the sound's object.</summary>
        public Vector3 position = Vector3.Zero;

        /// <summary>The source's priority, 0 (most important) to 256.</summary>
        public int priority = 128;

        /// <summary>Seconds of game time after which the sound's object is destroyed; 0: never, except that a
        /// one-shot sound gets the clip's length.</summary>
        public float destroyTime;

        public float volume = 1f;
        public float pitch = 1f;

        /// <summary>Spatial blend: 0 is 2-D, 1 is 3-D.</summary>
        public float blend;

        /// <summary>The audio clock's time (seconds) at which playback starts; a time already passed starts it at once.</summary>
        public float startTime;

        public bool loop;

        /// <summary>Object the sound's object is put under (keeping its world position), or null.</summary>
        public Transform? parent;

        /// <summary>Called once the sound has stopped or its object is gone, never in the frame of <see cref="Play"/>.</summary>
        public Action? callback;
    }
}
