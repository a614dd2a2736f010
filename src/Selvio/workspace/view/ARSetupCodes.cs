/// <summary>The set-up kind a frame's camera pose names.</summary>
public enum ARSetupCodes
{
    noAR = 0,
    ARCore = 1,
    Desktop = 2,
    ARCoreWithZoom = 3,
}

/// <summary>The depth set-up kind a frame's camera pose names.</summary>
public enum ARDepthSetupCodes
{
    noDepth = 0,
    Format1 = 1,
    Desktop = 2,
}
