namespace QOV;

/// <summary>A stream that ended announces its id, so that the stream replacing it can name it.</summary>
public delegate void ReplaceStreamEventDelegate(HttpStreamTypes streamType, HttpStreamPayloadTypes payloadType, int streamIdToReplace);
