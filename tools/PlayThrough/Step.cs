using System.Collections;
using Newtonsoft.Json.Linq;

namespace PlayThrough;

/// <summary>
/// One step of the play-through: what a player does and what must hold afterwards. A step runs as a
/// routine of the driver (each <c>yield return null</c> is one frame; yielding another routine runs it
/// to its end first) and fails by throwing <see cref="StepFailed"/> (see <see cref="Driver.Check"/>).
/// </summary>
public abstract class Step
{
    /// <summary>Short name, printed in the log and used in the screenshot's file name.</summary>
    public abstract string Name { get; }

    /// <summary>Values this step needs in the remote configuration the run starts with.</summary>
    public virtual void Configure(JObject cloudConfig) { }

    public abstract IEnumerator Run(Driver d);
}

/// <summary>A step's check did not hold.</summary>
public sealed class StepFailed : Exception
{
    public StepFailed(string message) : base(message) { }
}
