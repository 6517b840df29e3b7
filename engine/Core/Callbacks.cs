namespace Handhold.Engine;

// A component implements only the moments it needs; the loop calls nothing else.

/// <summary>Runs once when the component's object first comes into the scene active.</summary>
public interface IAwake { void Awake(); }

/// <summary>Runs once, before the component's first frame or physics step.</summary>
public interface IStart { void Start(); }

public interface IOnEnable { void OnEnable(); }

public interface IOnDisable { void OnDisable(); }

/// <summary>Runs when the component is destroyed (itself or with its object), after its disable.</summary>
public interface IOnDestroy { void OnDestroy(); }

/// <summary>Each frame.</summary>
public interface IUpdate { void Update(); }

/// <summary>Late in each frame, after the IK pass.</summary>
public interface ILateUpdate { void LateUpdate(); }

/// <summary>Each physics step, before the world is stepped.</summary>
public interface IFixedUpdate { void FixedUpdate(); }

/// <summary>The inverse-kinematics pass, between timed routines and late frame callbacks.</summary>
public interface IIkPass { void OnIkPass(); }
