using Engine;

// Minimal stand-in until the JPEG coding pool lands: the type the utilities refer to.
public class ImageEncoderDecoder : Behaviour
{
}
