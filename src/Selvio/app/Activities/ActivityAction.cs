namespace QOV.Activities;

// A handler of a channel: a target object (none for a static method) and one of its methods. Two actions
// are the same handler when their targets are the same object and their methods the same method.
public delegate void ActivityAction();
public delegate void ActivityAction<in T0>(T0 arg0);
public delegate void ActivityAction<in T0, in T1>(T0 arg0, T1 arg1);
public delegate void ActivityAction<in T0, in T1, in T2>(T0 arg0, T1 arg1, T2 arg2);
public delegate void ActivityAction<in T0, in T1, in T2, in T3>(T0 arg0, T1 arg1, T2 arg2, T3 arg3);
