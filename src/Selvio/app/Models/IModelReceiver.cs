/// <summary>A component that receives models of one type; it may implement this for several model types.</summary>
public interface IModelReceiver<ModelToBeReceivedType, StatusEnum, TransitionEnum>
    where ModelToBeReceivedType : Model
    where StatusEnum : struct, Enum
    where TransitionEnum : struct, Enum
{
    /// <summary>The channel handler: filters by identifier, then parses and implements the transition.</summary>
    void OnReceiveModelChange(ModelToBeReceivedType receivedModel);

    StatusEnum ParseCurrentModelStatus(ModelToBeReceivedType receivedModel);

    StatusEnum ParseReceivedModelStatus(ModelToBeReceivedType receivedModel);

    /// <summary>Looked up in a fixed table; a state outside it gives the no-change value where there is one.</summary>
    TransitionEnum ParseModelTransition(StatusEnum currentModelStatus, StatusEnum receivedModelStatus);

    /// <summary>Applies the transition; the result is always none.</summary>
    object? ImplementTransition(TransitionEnum transitionToImplement, ModelToBeReceivedType receivedModel);
}
