using Engine.Rendering;

// The second half of the capture: crop or resample, filter, encode at the steered quality, decode back for
// the local view (thread pool), then send and show finished frames (main thread).
public partial class CameraCapture
{
    public const int MaxImageBytes = 256000;
    public const int MaxReencodes = 9;
    public const int MinimumCropSide = 50;

    /// <summary>
    /// Told by the work item that a frame is decoded back and waits to be sent: the frame loop, asleep between
    /// frames, sends it at once instead of at its next poll.
    /// </summary>
    public static Action? FrameReady;

    // ------------------------------------------------------------------ encode work item

    /// <summary>The thread-pool work item of one handed-over frame; never throws (a failed frame frees its buffer).</summary>
    public void EncodeThreadFunc(EncodeThreadData tdata, EncodeThreadData[] buffers)
    {
        try
        {
            EncodeFrame(tdata, buffers);
        }
        catch (Exception e)
        {
            tdata.jpgbuf.ReleaseToReuse();
            tdata.bufferStatus = BufferStatus.BUFFER_FREE;
            DebugLog.LogWarning("camera frame encode failed: " + e.Message);
        }
    }

    private unsafe void EncodeFrame(EncodeThreadData tdata, EncodeThreadData[] buffers)
    {
        int zoom = Math.Max(1, currentImageZoom.zoomFactor);
        int cropFactor = _wct is CameraClassQOV_ARCamera ? 1 : zoom;
        bool managed = tdata.inputBufferManaged != null && tdata.ManagedInputAligned();
        fixed (byte* managedPixels = tdata.inputBufferManaged)
        {
            nint src = managed ? (nint)managedPixels : tdata.inputBuffer;
            if (zoom < 2) InputAndResample(src, tdata);
            else InputAndCrop(src, tdata, cropFactor);
        }
        int pixelBytes = tdata.jpgwidth * tdata.jpgheight * COLORCHANNELS;
        if (tdata.decodeBuffer == null || tdata.decodeBuffer.Length != pixelBytes) tdata.decodeBuffer = new byte[pixelBytes];

        var other = buffers[1 - tdata.bufferIndex];
        if (other.frameNumber > tdata.frameNumber && other.bufferStatus == BufferStatus.BUFFER_DECODING)
        {
            tdata.jpgbuf.ReleaseToReuse();
            tdata.bufferStatus = BufferStatus.BUFFER_FREE;
            return;
        }
        tdata.bufferStatus = BufferStatus.BUFFER_DECODING;
        if (tdata.jpgbuf.buffer != null && tdata.jpgbuf.Length > 0 && Utilities.Coder is { } coder)
            coder.BlockingDecodeForCameraCapture(tdata.jpgbuf.buffer, tdata.jpgbuf.Length, ref tdata.decodeBuffer, tdata.bufferIndex);
        tdata.bufferStatus = BufferStatus.BUFFER_DECODED;
        FrameReady?.Invoke();
    }

    /// <summary>Resamples a frame larger than the profile's limit (in both directions) to the profile width; filters; encodes.</summary>
    public void InputAndResample(nint src, EncodeThreadData tdata)
    {
        var q = currentImageQuality;
        nint work = tdata.workBuffer;
        if (tdata.rawWidth > q.resizeModeLimitWidth && tdata.rawHeight > q.resizeModeLimitHeight)
        {
            downsampling = true;
            int w = q.resizeResultWidth;
            int h = (int)MathF.Round(w / ((float)tdata.rawWidth / tdata.rawHeight), MidpointRounding.ToEven);
            QovClib.QOV_SimdResizeBilinear(src, tdata.rawWidth, tdata.rawHeight, tdata.rawWidth * 4, work, w, h, w * 4, COLORCHANNELS);
            if (enableNoiseFilters)
            {
                QovClib.RGBAImpulseNoiseFilter_SIMD(work, src, w, h);
                Adjust(src, w * h);
                EncodeWithSizeCheck(src, w, h, tdata);
            }
            else
            {
                Adjust(work, w * h);
                EncodeWithSizeCheck(work, w, h, tdata);
            }
            return;
        }
        downsampling = false;
        int rw = tdata.rawWidth, rh = tdata.rawHeight;
        if (enableNoiseFilters)
        {
            QovClib.RGBAImpulseNoiseFilter_SIMD(src, work, rw, rh);
            if (doubleImpulseFilter)
            {
                QovClib.RGBAImpulseNoiseFilter_SIMD(work, src, rw, rh);
                Adjust(src, rw * rh);
                EncodeWithSizeCheck(src, rw, rh, tdata);
            }
            else
            {
                Adjust(work, rw * rh);
                EncodeWithSizeCheck(work, rw, rh, tdata);
            }
        }
        else
        {
            Adjust(src, rw * rh);
            EncodeWithSizeCheck(src, rw, rh, tdata);
        }
    }

    /// <summary>Crops the centred window of the zoom factor (not scaled to the profile size); filters; encodes.</summary>
    public void InputAndCrop(nint src, EncodeThreadData tdata, int factor)
    {
        Crop(src, tdata.workBuffer, tdata.rawWidth, tdata.rawHeight, factor, out int w, out int h);
        if (enableNoiseFilters)
        {
            QovClib.RGBAImpulseNoiseFilter_SIMD(tdata.workBuffer, src, w, h);
            Adjust(src, w * h);
            EncodeWithSizeCheck(src, w, h, tdata);
        }
        else
        {
            Adjust(tdata.workBuffer, w * h);
            EncodeWithSizeCheck(tdata.workBuffer, w, h, tdata);
        }
    }

    /// <summary>The size of the centred crop window of a zoom factor: width / factor (half to even), at least 50 or the width.</summary>
    public static (int width, int height) CropSize(int width, int height, int zoomFactor)
    {
        int w = (int)Math.Round(width / (double)zoomFactor, MidpointRounding.ToEven);
        int h = (int)Math.Round(height / (double)zoomFactor, MidpointRounding.ToEven);
        if (w < MinimumCropSide) w = Math.Min(width, MinimumCropSide);
        if (h < MinimumCropSide) h = Math.Min(height, MinimumCropSide);
        return (w, h);
    }

    public static unsafe void Crop(nint input, nint output, int width, int height, int zoomFactor, out int newWidth, out int newHeight)
    {
        (newWidth, newHeight) = CropSize(width, height, zoomFactor);
        int x0 = (width - newWidth) / 2, y0 = (height - newHeight) / 2;
        byte* s = (byte*)input + ((long)y0 * width + x0) * 4;
        byte* d = (byte*)output;
        long rowBytes = newWidth * 4L;
        for (int row = 0; row < newHeight; row++)
            Buffer.MemoryCopy(s + row * (width * 4L), d + row * rowBytes, rowBytes, rowBytes);
    }

    private void Adjust(nint pixels, int pixelCount)
    {
        // The neutral setting changes nothing; skip the pass over the frame.
        if (brightnessFactor == 0 && contrastFactor == 1) return;
        QovClib.BrightnessContrast(pixelCount, pixels, brightnessFactor, contrastFactor);
    }

    /// <summary>Encodes; while the JPEG is over the channel's image limit, steers the quality down and encodes again (at most 9 times).</summary>
    public void EncodeWithSizeCheck(nint pixels, int width, int height, EncodeThreadData tdata)
    {
        tdata.jpgwidth = width;
        tdata.jpgheight = height;
        tdata.jpgbuf = Encode(pixels, width, height);
        for (int tries = 0; tries < MaxReencodes && (tries == 0 ? tdata.jpgbuf.Length > MaxImageBytes : tdata.jpgbuf.Length >= MaxImageBytes); tries++)
        {
            ControlBitrate(tdata.jpgbuf.Length);
            tdata.jpgbuf.ReleaseToReuse();
            tdata.jpgbuf = Encode(pixels, width, height);
        }
    }

    private ByteBufferItem Encode(nint pixels, int width, int height)
    {
        var coder = Utilities.Coder;
        if (coder == null) return default;
        int luma = Volatile.Read(ref jpegQuality), chroma = Volatile.Read(ref jpegQualityChroma);
        ByteBufferItem pooled = default;
        int length = coder.BlockingEncodeStriped(pixels, width, height, luma, chroma, jpegTableSelection, tjSubSample, size =>
        {
            pooled = ByteBufferPool.GetByteArray(size);
            return pooled.buffer!;
        }, out var bytes, LibJPEG.TJPF_RGBA);
        if (bytes == null || length == 0 || !ReferenceEquals(bytes, pooled.buffer))
        {
            pooled.ReleaseToReuse();
            return default;
        }
        pooled.dataLen = length;
        return pooled;
    }

    // ------------------------------------------------------------------ bitrate control

    /// <summary>Steers the JPEG quality towards the profile's byte target, within bounds that the zoom and oversize move.</summary>
    public void ControlBitrate(int jpegSize)
    {
        var q = currentImageQuality;
        int z = currentImageZoom.zoomFactor;
        int floor = q.minJpegQuality;
        int ceiling = z >= 8 ? 95 : z >= 4 ? 90 : z >= 2 ? 85 : q.maxJpegQuality;
        if (jpegSize >= MaxImageBytes)
        {
            floor = Math.Max(floor - 10, 10);
            ceiling = Math.Max(ceiling - 10, 10);
        }
        if (!bitrateControlEnabled) return;
        double t = q.jpegTargetSize;
        int quality = jpegQuality;
        if (jpegSize < 0.5 * t) quality += 20;
        else if (jpegSize < 0.66 * t) quality += 10;
        else if (jpegSize < 0.8 * t) quality += 2;
        else if (jpegSize < t - 500) quality += 1;
        else if (jpegSize > 2 * t) quality -= 20;
        else if (jpegSize > 1.5 * t) quality -= 10;
        else if (jpegSize > 1.25 * t) quality -= 2;
        else if (jpegSize > t + 500) quality -= 1;
        if (quality > ceiling) quality = ceiling;
        else if (quality < floor) quality = floor;
        Volatile.Write(ref jpegQuality, quality);
        Volatile.Write(ref jpegQualityChroma, Math.Max(quality - 10, floor));
    }

    // ------------------------------------------------------------------ sending (main thread)

    /// <summary>Sends and shows every decoded buffer; a throwing send frees its buffer and the exception goes on.</summary>
    public void PollImageCompression()
    {
        var buffers = threadDatas;
        foreach (var tdata in buffers)
        {
            if (tdata.bufferStatus != BufferStatus.BUFFER_DECODED) continue;
            try
            {
                ControlBitrate(tdata.jpgbuf.Length);
                if (!FocusedContextPaused())
                {
                    var metadata = new BackgroundMetadata(tdata.cameraAngle, tdata.verticalFlip, tdata.cameraTracking, tdata.frameNumber)
                    {
                        width = tdata.jpgwidth,
                        height = tdata.jpgheight,
                        captureTime = tdata.captureTime != 0 ? tdata.captureTime : null,
                    };
                    SendAndView(tdata.decodeBuffer, tdata.jpgwidth, tdata.jpgheight, tdata.jpgbuf, tdata.depthBuffer, metadata, buffers);
                }
                else
                {
                    tdata.jpgbuf.ReleaseToReuse();
                    tdata.depthBuffer.ReleaseToReuse();
                }
                tdata.jpgbuf.Clear();
                tdata.depthBuffer.Clear();
            }
            finally
            {
                tdata.bufferStatus = BufferStatus.BUFFER_FREE;
            }
        }
    }

    /// <summary>Sends a finished frame to the linked sessions, shows it locally and gives it to the selected camera context.</summary>
    public void SendAndView(byte[]? decoded, int width, int height, ByteBufferItem jpg, ByteBufferItem depth, BackgroundMetadata metadata,
        EncodeThreadData[] buffers)
    {
        long frame = metadata.frameNumber;
        if (frame < viewedFrameNumber || buffers.Any(b => b.frameNumber > frame && b.bufferStatus == BufferStatus.BUFFER_DECODED))
        {
            jpg.ReleaseToReuse();
            depth.ReleaseToReuse();
            return;
        }
        if (jpg.buffer == null || jpg.Length == 0) return;
        var jpgCopy = jpg.Clone();
        if (depth.buffer == null) depth = ByteBufferPool.GetByteArray(0);
        var depthCopy = depth.Clone();
        DistributeCameraVideo(jpg, depth, frame, metadata);

        // The view texture is the frame on show: while the camera's view is paused it holds the frame the
        // others were sent, and a frame still in flight must not draw over it.
        var keepShown = viewTexture != null && ContextManager?.SelectedContext is CameraContextShare { paused: true };
        if (!keepShown && decoded != null && width > 0 && height > 0 && decoded.Length >= width * height * 4)
        {
            if (viewTexture == null || viewTexture.IsDisposed || viewTexture.Width != width || viewTexture.Height != height || viewTexture.Format != TextureFormat.RGBA32)
            {
                viewTexture?.Dispose();
                viewTexture = new Texture2D(width, height) { Name = "Camera view" };
            }
            // The decoder's rows run bottom first, as for every other decoded picture.
            ImageEncoderDecoder.LoadBottomUp(viewTexture, decoded);
            viewTexture.Apply();
        }
        viewedFrameNumber = frame;

        if (ContextManager?.SelectedContext is CameraContextShare context && viewTexture != null)
        {
            context.currentFrameNumber = frame;
            context.SetImageVisible(viewTexture, depthCopy.Clone(), false, metadata);
            context.backgroundDisplayManager.SetSelectedContextBinary(jpgCopy, depthCopy, metadata, "CameraCapture");
        }
        else
        {
            jpgCopy.ReleaseToReuse();
            depthCopy.ReleaseToReuse();
        }
    }

    /// <summary>Every link's session gets the frame: copies for all but the last, which takes the buffers themselves.</summary>
    public void DistributeCameraVideo(ByteBufferItem jpgToSend, ByteBufferItem depthData, long frameNumberToSend, BackgroundMetadata metadata)
    {
        var links = SharedResourceManager.instance?.videoCaptureLinks?.links ?? Array.Empty<SharedResourceLink>();
        int n = links.Count;
        if (n == 0)
        {
            jpgToSend.ReleaseToReuse();
            depthData.ReleaseToReuse();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var setImage = links[i].session?.onlineResources?.setImage;
            bool last = i == n - 1;
            var jpg = last ? jpgToSend : jpgToSend.Clone();
            var depth = last ? depthData : depthData.Clone();
            if (setImage != null) setImage.SetImageData(jpg, depth, frameNumberToSend, metadata);
            else
            {
                jpg.ReleaseToReuse();
                depth.ReleaseToReuse();
            }
        }
    }
}
