// Echo canceller and noise suppressor for the voice path: 16 kHz mono, 10 ms (160-sample) float blocks in
// [-1, 1], over WebRTC's AEC3 and its noise suppressor.
//
// Handles are the addresses of our own instance records, but no entry dereferences a handle it has not
// handed out itself: every live handle is kept in a registry and anything else is refused with an error
// code. A stale, doubled or made-up handle therefore costs an error, not a crash.
//
// Entries that the caller treats as having no result return 0 on success or a negative error code.

#include <cstdio>
#include <cstdint>
#include <memory>
#include <mutex>  // unique_lock
#include <shared_mutex>
#include <unordered_set>

#include "api/audio/echo_canceller3_config.h"
#include "api/audio/echo_canceller3_factory.h"
#include "api/audio/echo_control.h"
#include "modules/audio_processing/audio_buffer.h"
#include "modules/audio_processing/include/audio_processing.h"
#include "modules/audio_processing/ns/noise_suppressor.h"
#include "modules/audio_processing/ns/ns_config.h"
#include "rtc_base/logging.h"

// The packaged WebRTC archive was compiled as executable code and reaches the C library's stdout and
// stderr directly; the build renames those references to these two pointers (see prepare.sh).
extern "C" {
__attribute__((visibility("hidden"))) FILE* selvio_aec_stdout = nullptr;
__attribute__((visibility("hidden"))) FILE* selvio_aec_stderr = nullptr;
}

namespace {

__attribute__((constructor(101))) void BindStandardStreams() {
  selvio_aec_stdout = stdout;
  selvio_aec_stderr = stderr;
}

constexpr int kSampleRate = 16000;
constexpr int kBlock = kSampleRate / 100;

constexpr int32_t kOk = 0;
constexpr int32_t kBadHandle = -1;
constexpr int32_t kBadArgument = -2;

// Longer than any playback path can be: the far-end ring holds two seconds.
constexpr int32_t kMaxBufferDelayMs = 10000;

struct EchoInstance {
  std::unique_ptr<webrtc::EchoControl> aec;
  std::unique_ptr<webrtc::AudioBuffer> render;
  std::unique_ptr<webrtc::AudioBuffer> capture;
  webrtc::StreamConfig stream{kSampleRate, 1};
  bool echoLeakage = false;
};

struct NoiseInstance {
  std::unique_ptr<webrtc::NoiseSuppressor> ns;
  std::unique_ptr<webrtc::AudioBuffer> buffer;
  webrtc::StreamConfig stream{kSampleRate, 1};
};

// Calls on existing instances share the lock; creation and destruction take it alone, so an instance is
// never freed under a running call.
std::shared_mutex registryLock;
std::unordered_set<const void*> liveEcho;
std::unordered_set<const void*> liveNoise;

// The library announces every new instance on standard error; only its warnings are worth seeing.
void QuietenLibraryLog() {
  static std::once_flag once;
  std::call_once(once, [] { rtc::LogMessage::LogToDebug(rtc::LS_WARNING); });
}

std::unique_ptr<webrtc::AudioBuffer> MakeBuffer() {
  return std::make_unique<webrtc::AudioBuffer>(kSampleRate, 1, kSampleRate, 1, kSampleRate, 1);
}

EchoInstance* FindEcho(void* handle) {
  return handle != nullptr && liveEcho.count(handle) ? static_cast<EchoInstance*>(handle) : nullptr;
}

NoiseInstance* FindNoise(void* handle) {
  return handle != nullptr && liveNoise.count(handle) ? static_cast<NoiseInstance*>(handle) : nullptr;
}

void Load(webrtc::AudioBuffer& buffer, const webrtc::StreamConfig& stream, const float* block) {
  const float* channels[1] = {block};
  buffer.CopyFrom(channels, stream);
}

void Store(webrtc::AudioBuffer& buffer, const webrtc::StreamConfig& stream, float* block) {
  float* channels[1] = {block};
  buffer.CopyTo(stream, channels);
}

}  // namespace

extern "C" {

struct Wrapper_Metrics {
  double echo_return_loss;
  double echo_return_loss_enhancement;
  int32_t delay_ms;
};

__attribute__((visibility("default"))) void* Wrapper_InitWebrtcAec3(int32_t sample_rate) {
  if (sample_rate != kSampleRate) return nullptr;
  try {
    QuietenLibraryLog();
    auto instance = std::make_unique<EchoInstance>();
    webrtc::EchoCanceller3Factory factory{webrtc::EchoCanceller3Config()};
    instance->aec = factory.Create(kSampleRate, 1, 1);
    if (!instance->aec) return nullptr;
    instance->render = MakeBuffer();
    instance->capture = MakeBuffer();
    std::unique_lock lock(registryLock);
    liveEcho.insert(instance.get());
    return instance.release();
  } catch (...) {
    return nullptr;
  }
}

__attribute__((visibility("default"))) int32_t Wrapper_SetAudioBufferDelay(void* instance, int32_t delay_ms) {
  std::shared_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  if (delay_ms < 0 || delay_ms > kMaxBufferDelayMs) return kBadArgument;
  aec->aec->SetAudioBufferDelay(delay_ms);
  return kOk;
}

__attribute__((visibility("default"))) int32_t Wrapper_AnalyzeRender(void* instance, const float* farend) {
  std::shared_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  if (farend == nullptr) return kBadArgument;
  Load(*aec->render, aec->stream, farend);
  aec->aec->AnalyzeRender(aec->render.get());
  return kOk;
}

// The block given here marks clipped capture samples (1.1 where clipped, 0 elsewhere), so the canceller's
// saturation check sees exactly the samples the resampler had to clip.
__attribute__((visibility("default"))) int32_t Wrapper_AnalyzeCapture(void* instance, const float* capture) {
  std::shared_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  if (capture == nullptr) return kBadArgument;
  Load(*aec->capture, aec->stream, capture);
  aec->aec->AnalyzeCapture(aec->capture.get());
  return kOk;
}

__attribute__((visibility("default"))) int32_t Wrapper_ProcessCapture(void* instance, float* capture,
                                                                     int32_t level_change) {
  std::shared_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  if (capture == nullptr) return kBadArgument;
  Load(*aec->capture, aec->stream, capture);
  aec->aec->ProcessCapture(aec->capture.get(), level_change != 0);
  Store(*aec->capture, aec->stream, capture);
  return kOk;
}

// A handle that is not live gives zero losses and a delay of -1.
__attribute__((visibility("default"))) Wrapper_Metrics Wrapper_GetMetrics(void* instance) {
  std::shared_lock lock(registryLock);
  Wrapper_Metrics result{0.0, 0.0, -1};
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return result;
  webrtc::EchoControl::Metrics metrics = aec->aec->GetMetrics();
  result.echo_return_loss = metrics.echo_return_loss;
  result.echo_return_loss_enhancement = metrics.echo_return_loss_enhancement;
  result.delay_ms = metrics.delay_ms;
  return result;
}

// AEC3 detects leakage itself; the flag is kept for the caller's sake only.
__attribute__((visibility("default"))) int32_t Wrapper_UpdateEchoLeakageStatus(void* instance,
                                                                              int32_t leakage_detected) {
  std::shared_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  aec->echoLeakage = leakage_detected != 0;
  return kOk;
}

__attribute__((visibility("default"))) int32_t Wrapper_DestroyWebrtcAec3(void* instance) {
  std::unique_lock lock(registryLock);
  EchoInstance* aec = FindEcho(instance);
  if (aec == nullptr) return kBadHandle;
  liveEcho.erase(aec);
  delete aec;
  return kOk;
}

__attribute__((visibility("default"))) void* Wrapper_WebRtcNs_Init(int32_t sample_rate, int32_t level) {
  if (sample_rate != kSampleRate || level < 0 || level > 3) return nullptr;
  try {
    QuietenLibraryLog();
    static constexpr webrtc::NsConfig::SuppressionLevel kLevels[] = {
        webrtc::NsConfig::SuppressionLevel::k6dB, webrtc::NsConfig::SuppressionLevel::k12dB,
        webrtc::NsConfig::SuppressionLevel::k18dB, webrtc::NsConfig::SuppressionLevel::k21dB};
    webrtc::NsConfig config;
    config.target_level = kLevels[level];
    auto instance = std::make_unique<NoiseInstance>();
    instance->ns = std::make_unique<webrtc::NoiseSuppressor>(config, kSampleRate, 1);
    instance->buffer = MakeBuffer();
    std::unique_lock lock(registryLock);
    liveNoise.insert(instance.get());
    return instance.release();
  } catch (...) {
    return nullptr;
  }
}

__attribute__((visibility("default"))) int32_t Wrapper_WebRtcNs_Analyze(void* NS_inst, const float* spframe) {
  std::shared_lock lock(registryLock);
  NoiseInstance* ns = FindNoise(NS_inst);
  if (ns == nullptr) return kBadHandle;
  if (spframe == nullptr) return kBadArgument;
  Load(*ns->buffer, ns->stream, spframe);
  ns->ns->Analyze(*ns->buffer);
  return kOk;
}

// One band is all a 16 kHz stream has; any other count is refused.
__attribute__((visibility("default"))) int32_t Wrapper_WebRtcNs_Process(void* NS_inst, const float* spframe,
                                                                      int32_t num_bands, float* outframe) {
  std::shared_lock lock(registryLock);
  NoiseInstance* ns = FindNoise(NS_inst);
  if (ns == nullptr) return kBadHandle;
  if (spframe == nullptr || outframe == nullptr || num_bands != 1) return kBadArgument;
  Load(*ns->buffer, ns->stream, spframe);
  ns->ns->Process(ns->buffer.get());
  Store(*ns->buffer, ns->stream, outframe);
  return kOk;
}

__attribute__((visibility("default"))) int32_t Wrapper_WebRtcNs_Free(void* NS_inst) {
  std::unique_lock lock(registryLock);
  NoiseInstance* ns = FindNoise(NS_inst);
  if (ns == nullptr) return kBadHandle;
  liveNoise.erase(ns);
  delete ns;
  return kOk;
}

}  // extern "C"

static_assert(kBlock == webrtc::AudioBuffer::kSplitBandSize, "one 10 ms block is one band of 160 samples");
