/// <summary>A timer callback without arguments.</summary>
public delegate void Handler();

/// <summary>A timer callback with one argument.</summary>
public delegate void Handler<in T1>(T1 arg1);

/// <summary>A timer callback with two arguments.</summary>
public delegate void Handler<in T1, in T2>(T1 arg1, T2 arg2);

/// <summary>A timer callback with three arguments.</summary>
public delegate void Handler<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);
