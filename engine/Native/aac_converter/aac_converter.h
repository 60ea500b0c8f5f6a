/*
 * aac_converter: AAC (ADTS) encoding and decoding, MP3 encoding, for the client's audio recorders and players.
 *
 * Every integer is 32-bit; a handle is a pointer, NULL on failure; sizes are in bytes unless said otherwise.
 * Every call that writes into a caller's buffer is told that buffer's size and writes nothing past it; a call that
 * fails reports an output size of 0.
 */
#ifndef AAC_CONVERTER_H
#define AAC_CONVERTER_H

#include <stdint.h>

#if defined(__GNUC__)
#define AAC_EXPORT __attribute__((visibility("default")))
#else
#define AAC_EXPORT
#endif

/* One decoded frame fits this: 1,024 samples of two 16-bit channels. A frame that would not fit fails. */
#define AAC_DECODE_OUTPUT_BYTES 4096
/* The 7-byte ADTS head written before every encoded frame (no CRC; byte 6 is always 0xFC). */
#define AAC_ADTS_HEADER_BYTES 7
/* The largest raw AAC frame is 6,144 bits per channel. */
#define AAC_MAX_FRAME_BYTES_PER_CHANNEL 768
/* Samples per channel in one AAC frame. */
#define AAC_FRAME_SAMPLES 1024
/* The most samples per channel one MP3 call takes, and the output that always holds its result: 1.25 x samples + 7,200. */
#define MP3_MAX_FRAME_SAMPLES 4096
#define MP3_MAX_OUTPUT_BYTES 12320

/*
 * Quality mappings.
 * AAC: quality 0-100 (clamped) gives 32,000 + 1,280 x quality bits per second per channel (70: 121,600).
 * MP3: quality 0-9 (clamped; the client passes (100 - q) / 10) is the variable bit rate quality, 0 the best.
 * MP3 output rate: 0 takes the input rate, else 8,000-48,000 Hz.
 */

/* Decoder for the ADTS stream whose first frame is given; rate and channels come from its head (1 or 2 channels). */
AAC_EXPORT void *StartDecode(const uint8_t *frame, int32_t size, int32_t *sampleRate, int32_t *channels);
/* Decodes one ADTS frame to 16-bit interleaved PCM; output must hold AAC_DECODE_OUTPUT_BYTES. 0 on success. */
AAC_EXPORT int32_t DecodeOneFrame(void *decoder, const uint8_t *frame, int32_t size, uint8_t *output, int32_t *outputSize);
AAC_EXPORT void EndDecode(void *decoder);

/* Encoder of 16-bit interleaved PCM; samplesPerFrame counts 16-bit samples of all channels together. */
AAC_EXPORT void *StartEncode(int32_t sampleRate, int32_t channels, int32_t quality, int32_t *samplesPerFrame, int32_t *maxOutputBytes);
/*
 * Encodes one frame of samplesPerFrame x 2 bytes (a shorter input is padded with silence) into an ADTS frame of at
 * most outputCapacity bytes. An input size of 0 drains: each call gives one frame the coder still holds, until it
 * reports 0 bytes. The coder's delay means the first call may report 0 bytes. 0 on success.
 */
AAC_EXPORT int32_t EncodeOneFrame(void *encoder, const uint8_t *pcm, int32_t size, int32_t outputCapacity, int32_t bytesLeft,
                                  uint8_t *output, int32_t *outputSize);
AAC_EXPORT void EndEncode(void *encoder);

/* MP3 encoder; maxOutputBytes is the output size every call below needs (MP3_MAX_OUTPUT_BYTES). */
AAC_EXPORT void *StartEncodeMp3(int32_t inSampleRate, int32_t outSampleRate, int32_t channels, int32_t quality, int32_t *maxOutputBytes);
/* Encodes at most MP3_MAX_FRAME_SAMPLES samples per channel; channels must be the encoder's. 0 on success. */
AAC_EXPORT int32_t EncodeOneMp3Frame(void *encoder, const int16_t *pcm, int32_t samplesPerChannel, int32_t channels, uint8_t *output,
                                     int32_t *outputSize);
/* Writes the last bytes into output (MP3_MAX_OUTPUT_BYTES; NULL discards them) and frees the encoder. */
AAC_EXPORT void EndEncodeMp3(void *encoder, uint8_t *output, int32_t *outputSize);

/*
 * Output plug-ins: the mixer opens one with the settings below and gets back the rate and channel count it must mix
 * at, writes interleaved float blocks (any number of frames), and closes it, which encodes what is left and closes
 * the file. open returns NULL on failure; write and close return 0 on success. The quality is the coder's own
 * (AAC 0-100, MP3 0-9).
 */
typedef struct output_info {
    int32_t frequency;
    int32_t channels;
    int32_t quality;
    const char *path;
} output_info;

typedef struct audio_output_plugin {
    const char *name;
    void *(*open)(const output_info *info, int32_t *rate, int32_t *channels);
    int32_t (*write)(void *output, const float *interleaved, int32_t frames);
    int32_t (*close)(void *output);
} audio_output_plugin;

AAC_EXPORT const audio_output_plugin *AacOutputDescription(void);
AAC_EXPORT const audio_output_plugin *Mp3OutputDescription(void);

#endif
