namespace Platform.Physics;

/// <summary>
/// A component whose node is a moving body of the world (a car): the world makes the body from
/// the node's <see cref="BoxCollider"/> and the component's <see cref="Mass"/>, and steps it.
/// Each physics step the world calls, in this order: <see cref="BeginStep"/> once; then for every
/// inner step <see cref="FollowNode"/>, <see cref="ApplyForces"/>, its own step and
/// <see cref="AfterStep"/>; and once the whole step is done <see cref="EndStep"/>.
/// Nobody else calls these.
/// </summary>
public interface ISteppedBody
{
    /// <summary>kg; read when the body is made.</summary>
    float Mass { get; }

    /// <summary>The body the world made for this component, or null.</summary>
    DynamicBody? Body { get; }

    /// <summary>The world made a body for this component, or took it away (null).</summary>
    void Attach(DynamicBody? body);

    /// <summary>Once a physics step of <paramref name="dt"/> seconds, before anything moves: what to do this step.</summary>
    void BeginStep(float dt);

    /// <summary>
    /// Before an inner step: the body follows its node if code moved the node;
    /// <paramref name="shown"/>: the node has just come back into the world.
    /// </summary>
    void FollowNode(bool shown);

    /// <summary>Before an inner step of <paramref name="h"/> seconds: the body's own forces (set as velocities).</summary>
    void ApplyForces(float h);

    /// <summary>After an inner step: where the body ended up (<see cref="DynamicBody.StepStart"/> is where it began).</summary>
    void AfterStep();

    /// <summary>After the whole physics step of <paramref name="dt"/> seconds: the state to draw and report.</summary>
    void EndStep(float dt);
}
